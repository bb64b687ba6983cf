using Velmora.Engine;

namespace Velmora.PlayerAids;

/// <summary>
/// The keyboard focus over a table's spots, in reading order. Spots that are hidden (the racetrack
/// while its panel is closed) are skipped; the focus wraps at both ends.
/// </summary>
public sealed class SpotFocus
{
    private readonly List<GameObject> _spots = [];
    private int _index = -1;

    /// <summary>The focused spot; null before the first move or when it is no longer shown.</summary>
    public GameObject? Current => _index >= 0 && _index < _spots.Count && _spots[_index] && _spots[_index].activeInHierarchy ? _spots[_index] : null;

    public int Count => _spots.Count;

    public void SetSpots(IEnumerable<GameObject> spots)
    {
        _spots.Clear();
        _spots.AddRange(spots);
        _index = -1;
    }

    public GameObject? Next() => Move(+1);

    public GameObject? Previous() => Move(-1);

    /// <summary>Puts the focus on a spot of the list (a click moves it there); false when the spot is not in it.</summary>
    public bool FocusOn(GameObject spot)
    {
        var at = _spots.IndexOf(spot);
        if (at < 0)
            return false;
        _index = at;
        return true;
    }

    public void Clear() => _index = -1;

    private GameObject? Move(int step)
    {
        var n = _spots.Count;
        if (n == 0)
            return null;
        var start = _index < 0 ? (step > 0 ? -1 : n) : _index;
        for (var i = 1; i <= n; i++)
        {
            var at = ((start + step * i) % n + n) % n;
            if (_spots[at] && _spots[at].activeInHierarchy)
            {
                _index = at;
                return _spots[at];
            }
        }
        return null;
    }
}
