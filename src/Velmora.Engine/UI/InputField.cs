namespace Velmora.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go to the focused field; a password
/// field shows its text as dots. <see cref="textComponent"/> and <see cref="placeholder"/> are the
/// texts it drives.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>The character a password field shows for each character typed.</summary>
    public const char PasswordDot = '\u2022';

    [SerializeField]
    private string _text = string.Empty;

    public ContentType contentType = ContentType.Standard;

    /// <summary>0 for no limit.</summary>
    public int characterLimit;

    public Text? textComponent;

    public Graphic? placeholder;

    public UIEvent<string> onValueChanged = new();

    public UIEvent<string> onEndEdit = new();

    public UIEvent<string> onSubmit = new();

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (characterLimit > 0 && v.Length > characterLimit)
                v = v[..characterLimit];
            if (v == _text)
                return;
            _text = v;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>The text as shown: dots for a password.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string(PasswordDot, _text.Length) : _text;

    public bool isFocused => EventSystem.current is { } es && es.currentSelectedGameObject == gameObject;

    public void ActivateInputField() => EventSystem.current?.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        if (isFocused)
            EventSystem.current!.SetSelectedGameObject(null);
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? string.Empty;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable())
            ActivateInputField();
    }

    internal void TypeChar(char c)
    {
        if (!IsInteractable())
            return;
        if (c == '\b')
        {
            if (_text.Length > 0)
                text = _text[..^1];
            return;
        }
        if (char.IsControl(c))
            return;
        if (contentType == ContentType.IntegerNumber && !char.IsAsciiDigit(c) && !(c == '-' && _text.Length == 0))
            return;
        text = _text + c;
    }

    internal void EndEdit() => onEndEdit.Invoke(_text);

    internal void Submit()
    {
        onSubmit.Invoke(_text);
        onEndEdit.Invoke(_text);
    }

    protected override void Awake() => Refresh();

    private void Refresh()
    {
        if (textComponent is not null)
            textComponent.text = DisplayText;
        if (placeholder is not null)
            placeholder.enabled = _text.Length == 0;
    }
}
