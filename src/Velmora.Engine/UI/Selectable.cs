namespace Velmora.Engine.UI;

/// <summary>
/// A control the player can point at and press: it tracks hover and press and tints its target
/// graphic by state (<see cref="CurrentTint"/>, applied by the renderer).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    /// <summary>The graphic the state tint applies to; the object's own image if not set.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = ColorBlock.Default;

    [NonSerialized]
    internal bool IsHovered;

    [NonSerialized]
    internal bool IsPressed;

    /// <summary>Interactable here and in every enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && !group.interactable)
                return false;
        }
        return true;
    }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !IsInteractable() ? colors.disabledColor
        : IsPressed ? colors.pressedColor
        : IsHovered ? colors.highlightedColor
        : colors.normalColor;

    /// <summary>The graphic that shows the state.</summary>
    public Graphic? TargetGraphic => targetGraphic ? targetGraphic : GetComponent<Graphic>();

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        IsPressed = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable())
            IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
