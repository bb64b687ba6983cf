namespace Velmora.PlayerAids;

/// <summary>
/// The winning numbers this client has seen at one table, oldest first, kept in the data folder
/// and cut to the last <see cref="Capacity"/>. Each result is written as it comes, so a crash loses
/// none that were shown.
/// </summary>
public sealed class HotColdStore
{
    /// <summary>Most results kept per table.</summary>
    public const int Capacity = 500;

    private readonly List<int> _results;
    private readonly string _path;

    private HotColdStore(string path, List<int> results)
    {
        _path = path;
        _results = results;
    }

    /// <summary>The results kept, oldest first.</summary>
    public IReadOnlyList<int> Results => _results;

    /// <summary>Reads the table's file; a missing or unreadable file gives an empty store.</summary>
    public static HotColdStore Load(string table)
    {
        var path = AidFiles.PathFor(table, "results");
        var file = AidFiles.Read<ResultsFile>(path);
        var results = (file?.results ?? []).Where(n => n is >= 0 and <= 36).ToList();
        if (results.Count > Capacity)
            results.RemoveRange(0, results.Count - Capacity);
        return new HotColdStore(path, results);
    }

    /// <summary>Adds one result (a number outside 0-36 is ignored) and writes the file.</summary>
    public void Add(int number)
    {
        if (number is < 0 or > 36)
            return;
        _results.Add(number);
        if (_results.Count > Capacity)
            _results.RemoveRange(0, _results.Count - Capacity);
        AidFiles.Write(_path, new ResultsFile { results = _results });
    }

    public HotColdReport Report() => HotColdReport.From(_results);

    /// <summary>The file's form.</summary>
    public sealed class ResultsFile
    {
        public List<int> results = [];
    }
}
