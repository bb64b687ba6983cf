using Velmora.Engine;
using Velmora.Engine.Tweening;

namespace Velmora;

/// <summary>The quit panels' entry: one sequence of moves along the path points, without pauses.</summary>
public static class QuitPanelPath
{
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
