using Velmora.Engine;
using Velmora.Engine.Tweening;

namespace Velmora.Utils;

/// <summary>The quit panels of the login screen, the lobby and the tables: shown at their start place, entering along the path points.</summary>
public static class QuitPanelPath
{
    /// <summary>Shows <paramref name="panel"/> at <paramref name="startPlace"/> and slides <paramref name="target"/> along the path; nothing without a panel.</summary>
    public static void Open(GameObject? panel, Transform? startPlace, Transform? target, Transform[] pathPoints, float duration)
    {
        if (panel == null)
            return;
        if (startPlace != null)
            panel.transform.position = startPlace.position;
        panel.SetActive(true);
        MoveWithPauses(target, pathPoints, duration);
    }

    /// <summary>Hides the quit panel (its cancel control).</summary>
    public static void Close(GameObject? panel)
    {
        if (panel != null)
            panel.SetActive(false);
    }

    /// <summary>
    /// Moves <paramref name="target"/> to each path point in turn, each move lasting
    /// <paramref name="duration"/> / (N − 1) seconds with an out-cubic ease.
    /// </summary>
    public static Sequence? MoveWithPauses(Transform? target, Transform[] pathPoints, float duration)
    {
        if (pathPoints.Length < 2)
        {
            Debug.LogWarning("Add at least two path points!");
            return null;
        }
        if (target is null)
            return null;
        var step = duration / (pathPoints.Length - 1);
        var sequence = Tween.Sequence();
        foreach (var point in pathPoints)
            sequence.Append(Tween.Move(target, point.position, step).SetEase(Ease.OutCubic));
        return sequence;
    }
}
