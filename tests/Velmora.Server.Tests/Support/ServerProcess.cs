using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// The server program in a process of its own (<c>serve</c> on free ports), as an operator starts
/// it: for what only separate processes show (two servers on one database, a killed server).
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource<(int Game, int History)> _ports = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-process-" + Guid.NewGuid().ToString("N")[..12]);

    private ServerProcess(Process process) => _process = process;

    public int GamePort { get; private set; }

    public int HistoryPort { get; private set; }

    /// <summary>Everything the process wrote, standard output and error, in order of arrival.</summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public bool HasExited => _process.HasExited;

    /// <summary>Runs the server program with <paramref name="args"/> and returns once it has exited.</summary>
    public static async Task<(int ExitCode, ServerProcess Process)> RunToEndAsync(params string[] args)
    {
        var server = Launch(args, null);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await server._process.WaitForExitAsync(patience.Token);
        return (server._process.ExitCode, server);
    }

    /// <summary>Starts <c>serve</c> on free ports with the books of <paramref name="database"/> and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string database, params string[] more)
    {
        var server = Launch(["serve", "--database", database, "--game-port", "0", "--history-port", "0", "--content-port", "0", "--gap-ms", "0", "--iterations", "10", .. more], "--data");
        var exited = server._process.WaitForExitAsync();
        var started = await Task.WhenAny(server._ports.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(started == server._ports.Task, "the server did not start:\n" + string.Join('\n', server.Lines));
        (server.GamePort, server.HistoryPort) = await server._ports.Task;
        return server;
    }

    /// <summary>Starts <c>node</c> named <paramref name="name"/> on free ports (its silo's too) with the cluster's database and waits until it serves players.</summary>
    public static async Task<ServerProcess> StartNodeAsync(string database, string name, params string[] more)
    {
        var server = Launch(["node", "--database", database, "--name", name, "--silo-port", "0", "--game-port", "0", "--history-port", "0", "--content-port", "0", "--gap-ms", "0", "--iterations", "10", .. more], "--data");
        var exited = server._process.WaitForExitAsync();
        var started = await Task.WhenAny(server._ports.Task, exited, Task.Delay(TimeSpan.FromSeconds(90)));
        Assert.True(started == server._ports.Task, "the node did not start:\n" + string.Join('\n', server.Lines));
        (server.GamePort, server.HistoryPort) = await server._ports.Task;
        return server;
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: nothing is stopped in order.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        await _process.WaitForExitAsync();
    }

    /// <summary>Asks the process to stop (SIGTERM), as a service manager does, and waits for its exit status.</summary>
    public async Task<int> StopAsync(TimeSpan patience)
    {
        using (var signal = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await signal.WaitForExitAsync();
        }

        using var limit = new CancellationTokenSource(patience);
        await _process.WaitForExitAsync(limit.Token);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <param name="args">The program's arguments.</param>
    /// <param name="dataFlag">When set, followed by a data folder of the process's own (for its content host).</param>
    private static ServerProcess Launch(string[] args, string? dataFlag)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = info };
        var server = new ServerProcess(process);
        if (dataFlag is not null)
        {
            info.ArgumentList.Add(dataFlag);
            info.ArgumentList.Add(server._data);
        }

        process.OutputDataReceived += (_, e) => server.Take(e.Data);
        process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }

        _lines.Enqueue(line);
        if (PortsLine().Match(line) is { Success: true } m)
        {
            _ports.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
        }
    }

    [GeneratedRegex(@"^Velmora (?:server|node \S+): game port (\d+), history port (\d+)")]
    private static partial Regex PortsLine();
}
