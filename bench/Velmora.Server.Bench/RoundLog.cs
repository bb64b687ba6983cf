using Microsoft.Extensions.Logging;

namespace Velmora.Server.Bench;

/// <summary>
/// Keeps the server's per-round timing lines (settlement, fan-out, record) and prints warnings and
/// errors, while the thousands of login and bet lines stay out of the run's output.
/// </summary>
internal sealed class RoundLog : ILoggerProvider
{
    public List<string> Rounds { get; } = [];

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(RoundLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (logLevel >= LogLevel.Warning)
            {
                Console.WriteLine(logLevel + ": " + text + (exception is null ? "" : " " + exception));
            }
            else if (text.StartsWith("Tamzel round", StringComparison.Ordinal))
            {
                lock (owner.Rounds)
                {
                    owner.Rounds.Add(text);
                }
            }
        }
    }
}
