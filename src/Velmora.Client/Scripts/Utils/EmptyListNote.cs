using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>Shows a note in place of a list while the list has no rows ("No hands to show yet").</summary>
public sealed class EmptyListNote : Component
{
    /// <summary>The parent of the list's rows.</summary>
    public Transform? rows;

    /// <summary>Shown while no row is active.</summary>
    public GameObject? note;

    protected override void LateUpdate()
    {
        if (rows == null || note == null)
            return;
        var empty = true;
        for (var i = 0; i < rows.childCount && empty; i++)
            empty = !rows.GetChild(i).gameObject.activeSelf;
        if (note.activeSelf != empty)
            note.SetActive(empty);
    }
}
