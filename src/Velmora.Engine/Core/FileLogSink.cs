/*
 * Opens the file for appending, after creating its folder, and writes each entry in the console
 * sink's format; Debug calls Write under its lock and disposes the sink on Reset.
 */
namespace Velmora.Engine;

/// <summary>Appends log lines to a file, flushed after every line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Write(LogEntry entry) => _writer.WriteLine(ConsoleLogSink.Format(entry));

    public void Dispose() => _writer.Dispose();
}
