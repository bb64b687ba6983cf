using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class RollingFileLoggerProviderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // The folder never holds more than the cap, however much is logged: the newest lines are kept
    // in order, the oldest files go, and a restart goes on writing the same files.
    [Fact]
    public void The_log_files_stay_within_the_cap_and_keep_the_newest_lines()
    {
        const long cap = 64 * 1024;
        for (var run = 0; run < 2; run++)
        {
            using var provider = new RollingFileLoggerProvider(_folder, cap);
            using (var factory = LoggerFactory.Create(b => b.AddProvider(provider)))
            {
                var log = factory.CreateLogger("Velmora.Server");
                for (var i = 0; i < 5_000; i++)
                {
                    log.LogWarning("Run {Run} line {Line} {Padding}", run, i, new string('p', 60));
                }
            }

            provider.Dispose();
            var files = Directory.GetFiles(_folder);
            Assert.InRange(files.Length, 2, RollingFileLoggerProvider.Files);
            Assert.InRange(files.Sum(f => new FileInfo(f).Length), cap / 2, cap);
            Assert.EndsWith($"Run {run} line 4999 {new string('p', 60)}", File.ReadLines(provider.CurrentPath).Last(), StringComparison.Ordinal);

            // Oldest first: velmora.9.log ... velmora.1.log, velmora.log; the line numbers only grow.
            var ordered = files.OrderByDescending(f => Path.GetFileName(f) == "velmora.log" ? 0 : int.Parse(Path.GetFileName(f).Split('.')[1], System.Globalization.CultureInfo.InvariantCulture));
            var numbers = ordered.SelectMany(File.ReadLines).Select(l => l.Split(' ')).Select(w => (int.Parse(w[5], System.Globalization.CultureInfo.InvariantCulture) * 10_000) + int.Parse(w[7], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(numbers.Order(), numbers);
            Assert.True(numbers[0] > run * 10_000, "the oldest lines were kept");
        }
    }

    // A disk that refuses the file costs the lines it refused, counted, and never the writer: once
    // the file can be written again, the count follows the first line written.
    [Fact]
    public void Lines_the_disk_refuses_are_counted_and_writing_goes_on()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "velmora.log"));
        using var provider = new RollingFileLoggerProvider(_folder, 1024 * 1024);
        var log = provider.CreateLogger("Velmora.Server");
        for (var i = 0; i < 10; i++)
        {
            log.LogWarning("Refused line {Line}", i);
        }

        Assert.True(SpinWait.SpinUntil(() => provider.DroppedInAll == 10, WireClient.Patience));
        Directory.Delete(Path.Combine(_folder, "velmora.log"));
        log.LogWarning("Written line");
        provider.Dispose();

        var lines = File.ReadAllLines(provider.CurrentPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Written line", lines[0], StringComparison.Ordinal);
        Assert.Contains("10 log lines were dropped", lines[1], StringComparison.Ordinal);
    }

    // serve's log reaches its files through the same escaping and clipping as the console.
    [Fact]
    public async Task A_server_without_its_own_logger_writes_the_files()
    {
        var options = new ReferenceServerOptions { GamePort = 0, HistoryPort = 0, ContentPort = 0, EnableContentHost = false, WarmUp = false, PasswordIterations = 1, LogFolder = _folder };
        await using (var server = await ReferenceServer.StartAsync(options))
        {
            await using var client = await WireClient.ConnectAsync(server.GamePort);
            await client.SendAsync("{\"msg\":\"" + new string('m', 300) + "\\r\"}");
            await client.SendAsync(WireClient.LoginText("nobody", "x", client.Key));
            await client.NextAsync();
            await server.StopAsync();
        }

        var text = await File.ReadAllTextAsync(Path.Combine(_folder, "velmora.log"));
        Assert.Contains("Game server listening on port", text, StringComparison.Ordinal);
        Assert.Contains(new string('m', 40) + "…", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\r", text, StringComparison.Ordinal);
    }
}
