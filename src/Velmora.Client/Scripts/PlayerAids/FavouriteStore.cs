using Velmora.Engine;

namespace Velmora.PlayerAids;

/// <summary>
/// The player's saved bets at one table, at most <see cref="MaxPerTable"/>, kept in the data folder
/// so they survive a restart. Saving under a name that exists replaces that bet.
/// </summary>
public sealed class FavouriteStore
{
    public const int MaxPerTable = 5;

    /// <summary>Longest name kept.</summary>
    public const int MaxNameLength = 20;

    private readonly List<FavouriteBet> _bets;
    private readonly string _path;

    private FavouriteStore(string path, List<FavouriteBet> bets)
    {
        _path = path;
        _bets = bets;
    }

    /// <summary>The saved bets in the order they were first saved.</summary>
    public IReadOnlyList<FavouriteBet> Bets => _bets;

    /// <summary>Reads the table's file. Spots that are not well formed and bets beyond the fifth are dropped.</summary>
    public static FavouriteStore Load(string table)
    {
        var path = AidFiles.PathFor(table, "favourites");
        var bets = new List<FavouriteBet>();
        foreach (var entry in AidFiles.Read<FavouritesFile>(path)?.bets ?? [])
        {
            if (bets.Count == MaxPerTable)
                break;
            var name = CleanName(entry.name);
            if (name is null || bets.Exists(b => b.Name == name))
                continue;
            var spots = new List<SpotAmount>();
            foreach (var spot in entry.spots ?? [])
            {
                if (spot is not null && SpotRef.TryParse(spot.spot, out var s) && spot.amount > 0 && !spots.Exists(x => x.Spot == s))
                    spots.Add(new SpotAmount(s.Value, spot.amount));
            }
            if (spots.Count > 0)
                bets.Add(new FavouriteBet(name, spots));
        }
        return new FavouriteStore(path, bets);
    }

    /// <summary>
    /// Saves <paramref name="spots"/> under <paramref name="name"/> and writes the file. Refused (with
    /// the reason) for an empty name or bet, and for a new name when five are saved already.
    /// </summary>
    public bool Save(string name, IReadOnlyList<SpotAmount> spots, out string refusal)
    {
        var clean = CleanName(name);
        var kept = spots.Where(s => s.Amount > 0).ToList();
        var at = clean is null ? -1 : _bets.FindIndex(b => b.Name == clean);
        refusal = clean is null ? "Give the bet a name."
            : kept.Count == 0 ? "There is no bet on the table to save."
            : at < 0 && _bets.Count >= MaxPerTable ? "Five bets are saved: remove one first."
            : "";
        if (refusal.Length > 0)
            return false;
        var bet = new FavouriteBet(clean!, kept);
        if (at >= 0)
            _bets[at] = bet;
        else
            _bets.Add(bet);
        Write();
        return true;
    }

    /// <summary>Removes the bet of that name; false when there is none.</summary>
    public bool Remove(string name)
    {
        if (_bets.RemoveAll(b => b.Name == name) == 0)
            return false;
        Write();
        return true;
    }

    private void Write()
    {
        var file = new FavouritesFile();
        foreach (var bet in _bets)
        {
            var entry = new FavouritesFile.Entry { name = bet.Name };
            foreach (var s in bet.Spots)
                entry.spots.Add(new FavouritesFile.Spot { spot = s.Spot.ToString(), amount = s.Amount });
            file.bets.Add(entry);
        }
        if (!AidFiles.Write(_path, file))
            Debug.LogWarning("Saved bets are kept for this session only.");
    }

    /// <summary>The name as kept: trimmed, control characters dropped, at most <see cref="MaxNameLength"/> characters; null when nothing is left.</summary>
    public static string? CleanName(string? name)
    {
        if (name is null)
            return null;
        var text = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length > MaxNameLength)
            text = text[..MaxNameLength].TrimEnd();
        return text.Length == 0 ? null : text;
    }

    /// <summary>The file's form.</summary>
    public sealed class FavouritesFile
    {
        public List<Entry> bets = [];

        public sealed class Entry
        {
            public string name = "";
            public List<Spot> spots = [];
        }

        public sealed class Spot
        {
            public string spot = "";
            public int amount;
        }
    }
}
