using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velmora.Desktop.Automation;

/// <summary>
/// The other end of the automation endpoint: starts the program as a child process with the
/// endpoint on a free port (which the program writes back) and a data folder of its own, and sends
/// it requests one line at a time.
/// Used by the screen gallery and the whole-process benchmark. Disposing ends the program.
/// </summary>
public sealed class AutomationDriver : IDisposable
{
    private readonly Process _program;
    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;
    private readonly List<string> _output;
    private readonly string _portFile;

    private AutomationDriver(Process program, TcpClient client, List<string> output, string portFile)
    {
        _program = program;
        _portFile = portFile;
        _output = output;
        _client = client;
        var stream = client.GetStream();
        _reader = new StreamReader(stream, new UTF8Encoding(false));
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>The program's process id.</summary>
    public int ProcessId => _program.Id;

    /// <summary>True once the program has ended.</summary>
    public bool HasExited => _program.HasExited;

    /// <summary>The program's console output so far (both streams, in arrival order).</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
                return [.. _output];
        }
    }

    /// <summary>
    /// Starts <paramref name="programDll"/> with <c>dotnet</c> on the display this process has, the
    /// endpoint on a free port, <c>XDG_DATA_HOME</c> at <paramref name="dataFolder"/> (so the embedded
    /// server's database starts empty) and <paramref name="arguments"/>; waits up to a minute for the endpoint.
    /// </summary>
    public static AutomationDriver Start(string programDll, string dataFolder, params string[] arguments) =>
        Start(programDll, dataFolder, null, arguments);

    /// <summary>
    /// As <see cref="Start(string, string, string[])"/>, in a virtual screen of its own
    /// (<c>xvfb-run</c>) of <paramref name="virtualScreen"/> pixels when that is given.
    /// </summary>
    public static AutomationDriver Start(string programDll, string dataFolder, (int Width, int Height)? virtualScreen, params string[] arguments)
    {
        // Port 0 and the port read back: a port looked up here and given back could be taken by anyone
        // before the program binds it.
        var portFile = PortFile(dataFolder);
        // A program built as its own executable (a release) runs as it is; an assembly runs on dotnet.
        var assembly = programDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(virtualScreen is not null ? "xvfb-run" : assembly ? "dotnet" : programDll)
        {
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(programDll))!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualScreen is { } screen)
        {
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen.Width}x{screen.Height}x24" })
                info.ArgumentList.Add(a);
            if (assembly)
                info.ArgumentList.Add("dotnet");
        }
        if (assembly || virtualScreen is not null)
            info.ArgumentList.Add(programDll);
        foreach (var a in new[] { "--automation-port", "0", "--Automation:PortFile", portFile })
            info.ArgumentList.Add(a);
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = dataFolder;
        var program = Process.Start(info) ?? throw new InvalidOperationException("The program did not start.");
        var output = new List<string>();
        void Keep(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (output)
            {
                // Bounded: a chatty program costs at most the last few thousand lines.
                if (output.Count >= 5000)
                    output.RemoveAt(0);
                output.Add(e.Data);
            }
        }
        program.OutputDataReceived += Keep;
        program.ErrorDataReceived += Keep;
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            var port = WaitForPort(portFile, program, TimeSpan.FromSeconds(60));
            var client = new TcpClient("127.0.0.1", port) { NoDelay = true, ReceiveTimeout = 60_000 };
            return new AutomationDriver(program, client, output, portFile);
        }
        catch
        {
            Stop(program);
            program.Dispose();
            File.Delete(portFile);
            throw;
        }
    }

    /// <summary>
    /// A new file in <paramref name="dataFolder"/> for a program to write its endpoint's port into
    /// (<c>Automation:PortFile</c>); a program restarted with the same arguments writes it anew.
    /// </summary>
    public static string PortFile(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var file = Path.Combine(Path.GetFullPath(dataFolder), "automation-" + Guid.NewGuid().ToString("N")[..8] + ".port");
        File.Delete(file);
        return file;
    }

    /// <summary>The port a program wrote into <paramref name="portFile"/>, waited for while it runs; throws after <paramref name="timeout"/>.</summary>
    public static int WaitForPort(string portFile, Process program, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (ReadPort(portFile) is { } port)
                return port;
            if (program.HasExited)
                throw new InvalidOperationException($"The program exited with status {program.ExitCode} before its automation endpoint listened.");
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"The program's automation endpoint did not listen within {timeout.TotalSeconds:F0} s.");
            Thread.Sleep(50);
        }
    }

    /// <summary>The port written in <paramref name="portFile"/>, or null while there is none.</summary>
    public static int? ReadPort(string portFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(portFile), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= IPEndPoint.MaxPort ? port : null;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Sends one request and returns its reply.</summary>
    public JsonElement Ask(string request)
    {
        _writer.WriteLine(request);
        var line = _reader.ReadLine() ?? throw new InvalidOperationException("The program closed the automation connection.");
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    /// <summary>Sends a request built from <paramref name="fields"/> (command first) and fails unless the reply is ok.</summary>
    public JsonElement Do(string cmd, params (string Key, object Value)[] fields)
    {
        var reply = Ask(Request(cmd, fields));
        if (!reply.GetProperty("ok").GetBoolean())
            throw new InvalidOperationException($"'{cmd}' failed: {reply.GetProperty("error").GetString()}");
        return reply;
    }

    /// <summary>One request line.</summary>
    public static string Request(string cmd, params (string Key, object Value)[] fields)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("cmd", cmd);
            foreach (var (key, value) in fields)
            {
                w.WritePropertyName(key);
                JsonSerializer.Serialize(w, value, value.GetType());
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The names of the loaded scenes.</summary>
    public List<string> Scenes() =>
        [.. Do("scenes").GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!)];

    /// <summary>Every object of the loaded scenes, as the endpoint describes it.</summary>
    public List<JsonElement> Objects() => [.. Do("objects").GetProperty("objects").EnumerateArray()];

    /// <summary>The text of the first active object named <paramref name="name"/>, or null.</summary>
    public string? TextOf(string name) =>
        Objects().Where(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean())
            .Select(o => o.TryGetProperty("text", out var t) ? t.GetString() : null).FirstOrDefault();

    /// <summary>True when an object named <paramref name="name"/> is active.</summary>
    public bool IsActive(string name) =>
        Objects().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());

    /// <summary>Waits until <paramref name="condition"/> holds, asking every fifth of a second; false after <paramref name="timeout"/>.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition())
                return true;
            if (_program.HasExited)
                throw new InvalidOperationException($"The program exited with status {_program.ExitCode}.");
            Thread.Sleep(200);
        }
        return condition();
    }

    /// <summary>Waits until the scene <paramref name="scene"/> is loaded; throws after <paramref name="timeout"/>.</summary>
    public void WaitForScene(string scene, TimeSpan timeout)
    {
        if (!WaitUntil(() => Scenes().Contains(scene), timeout))
            throw new TimeoutException($"'{scene}' was not loaded within {timeout.TotalSeconds:F0} s; loaded: {string.Join(", ", Scenes())}");
    }

    public void Dispose()
    {
        _client.Dispose();
        Stop(_program);
        _program.Dispose();
        File.Delete(_portFile);
    }

    private static void Stop(Process program)
    {
        if (program.HasExited)
            return;
        program.Kill(entireProcessTree: true);
        program.WaitForExit(10_000);
    }
}
