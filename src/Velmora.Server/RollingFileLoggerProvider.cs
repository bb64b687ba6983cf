using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Velmora.Server;

/// <summary>
/// Writes the log to files in one folder that never hold more than a set number of bytes together:
/// "velmora.log" is written until it holds a tenth of the cap, then becomes "velmora.1.log", the
/// older files move up one number and the tenth is deleted. One task writes; lines wait in a
/// bounded queue, so the server never waits for the disk: past the queue's bound lines are dropped
/// and counted, and the count is written once there is room again.
/// </summary>
internal sealed class RollingFileLoggerProvider : ILoggerProvider
{
    /// <summary>Files kept, the one being written included.</summary>
    public const int Files = 10;

    private const string Name = "velmora";
    private const int QueuedLines = 10_000;

    private readonly string _folder;
    private readonly long _fileBytes;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(QueuedLines) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    private readonly Task _writer;
    private long _dropped;
    private long _droppedInAll;
    private FileStream? _file;
    private bool _failing;

    /// <param name="folder">The folder of the files; created when missing.</param>
    /// <param name="maxBytes">Most bytes all the files hold together; a tenth of it per file, at least 4 KiB.</param>
    public RollingFileLoggerProvider(string folder, long maxBytes)
    {
        _folder = Path.GetFullPath(folder);
        _fileBytes = Math.Max(4096, maxBytes / Files);
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("The log folder " + _folder + " cannot be made: " + e.Message, e);
        }

        _writer = Task.Run(WriteAsync);
    }

    /// <summary>Lines dropped since the start: past the queue's bound, or refused by the disk.</summary>
    public long DroppedInAll => Interlocked.Read(ref _droppedInAll);

    /// <summary>The path of the file being written.</summary>
    public string CurrentPath => PathOf(0);

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        _lines.Writer.TryComplete();
        try
        {
            if (!_writer.Wait(TimeSpan.FromSeconds(5)))
            {
                Console.Error.WriteLine("The log files could not be written within 5 s of the stop.");
            }
        }
        catch (AggregateException e)
        {
            Console.Error.WriteLine("The log files could not be written: " + e.InnerException?.Message);
        }
    }

    private void Enqueue(string line)
    {
        if (!_lines.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref _dropped);
            Interlocked.Increment(ref _droppedInAll);
        }
    }

    private string PathOf(int number) => Path.Combine(_folder, number == 0 ? Name + ".log" : string.Create(CultureInfo.InvariantCulture, $"{Name}.{number}.log"));

    private async Task WriteAsync()
    {
        try
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_lines.Reader.TryRead(out var line))
                {
                    if (Write(line) && Interlocked.Exchange(ref _dropped, 0) is > 0 and var dropped)
                    {
                        Write(Format(LogLevel.Warning, nameof(RollingFileLoggerProvider), string.Create(CultureInfo.InvariantCulture, $"{dropped} log lines were dropped: they came faster than the disk took them, or it refused them"), null));
                    }
                }

                try
                {
                    if (_file is not null)
                    {
                        await _file.FlushAsync().ConfigureAwait(false);
                    }
                }
                catch (IOException)
                {
                    Failed();
                }
            }
        }
        finally
        {
            _file?.Dispose();
        }
    }

    /// <summary>Writes one line, opening or rolling the file as needed; false, counting the line as dropped, when the disk refuses it (full, gone), and the file is opened afresh for the next.</summary>
    private bool Write(string line)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line);
            if (_file is null)
            {
                Open();
            }
            else if (_file.Length > 0 && _file.Length + bytes.Length > _fileBytes)
            {
                Roll();
            }

            _file!.Write(bytes);
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _dropped);
            Interlocked.Increment(ref _droppedInAll);
            if (!_failing)
            {
                // Once per run of failures: the log itself cannot say it.
                Console.Error.WriteLine("The log file in " + _folder + " could not be written: " + e.Message);
            }

            Failed();
            return false;
        }
    }

    private void Failed()
    {
        _failing = true;
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // What could not be flushed is lost with the failure already counted.
        }

        _file = null;
    }

    private void Open() => _file = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.Read);

    private void Roll()
    {
        _file!.Dispose();
        _file = null;
        File.Delete(PathOf(Files - 1));
        for (var number = Files - 2; number >= 0; number--)
        {
            if (File.Exists(PathOf(number)))
            {
                File.Move(PathOf(number), PathOf(number + 1));
            }
        }

        Open();
    }

    private static string Format(LogLevel level, string category, string text, Exception? exception)
    {
        var line = new StringBuilder(text.Length + 64)
            .Append(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(level switch
            {
                LogLevel.Trace => "trce",
                LogLevel.Debug => "dbug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                LogLevel.Error => "fail",
                _ => "crit",
            })
            .Append(": ").Append(category).Append(": ").Append(text);
        if (exception is not null)
        {
            line.Append(' ').Append(EscapingLoggerFactory.Escape(exception.ToString()));
        }

        return line.Append('\n').ToString();
    }

    private sealed class FileLogger(RollingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Enqueue(Format(logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}
