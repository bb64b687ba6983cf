using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ConsoleLogSinkTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    [Theory]
    // The default console: the game's information lines and real warnings, not the routine notes.
    [InlineData(LogLevel.Information, false, "[info] start|[warn] real|[error] broken")]
    // Asking for everything brings the routine notes back.
    [InlineData(LogLevel.Information, true, "[info] start|[warn] routine|[warn] real|[error] broken")]
    // A higher level drops the information lines as well.
    [InlineData(LogLevel.Warning, false, "[warn] real|[error] broken")]
    [InlineData(LogLevel.Error, false, "[error] broken")]
    public void The_console_shows_its_level_while_the_file_keeps_every_line(LogLevel level, bool routine, string shown)
    {
        // Protects a readable console: its own level and the routine lines left out, with nothing lost from the log file.
        var output = new StringWriter();
        var errors = new StringWriter();
        var file = Path.GetTempFileName();
        try
        {
            Debug.AddSink(new ConsoleLogSink(output, errors) { MinimumLevel = level, ShowRoutine = routine });
            var fileSink = new FileLogSink(file);
            Debug.AddSink(fileSink);
            Debug.Log("start");
            Debug.LogRoutine(LogLevel.Warning, "routine");
            Debug.LogWarning("real");
            Debug.LogError("broken");
            fileSink.Dispose();

            var console = (output + errors.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var ordered = console.OrderBy(l => Array.IndexOf(new[] { "[info] start", "[warn] routine", "[warn] real", "[error] broken" }, l));
            Assert.Equal(shown, string.Join("|", ordered));
            Assert.DoesNotContain("[warn]", output.ToString(), StringComparison.Ordinal);
            Assert.Equal(["[info] start", "[warn] routine", "[warn] real", "[error] broken"], File.ReadAllLines(file));
            Assert.Equal(4, Debug.Memory.Since(0).Count);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
