using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Desktop.Automation;
using Velmora.Platform;

namespace Velmora.Bundles.Bench;

/// <summary>
/// The hostile content host's attacks against the whole program: each starts the program against a
/// loopback host that plays one attack, waits for the login screen and reports the program's peak
/// resident memory (VmHWM, all threads) and the most its data folder grew, against a start with no attack.
/// </summary>
internal static class Attacks
{
    private const string VersionPath = "/Production/GameUpdate/VersionUpdate.json";
    private const string ConfigPath = "/Production/AssetBundles/Android/config/AndroidBundleConfig.json";

    public static int Run(string program, string root)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(root, "bench-release-key.pem");
        Directory.CreateDirectory(root);
        File.WriteAllText(keyFile, key.ExportSubjectPublicKeyInfoPem());
        var rows = new List<(string Name, string Outcome, long PeakKiB, long DiskKiB, double Seconds)>();
        foreach (var attack in new[] { "none", "version file without end", "unsigned update, package without end", "signed update (64 MiB), mirror sends without end", "bundle configuration without end", "picture of 16384x16384 in the shared bundle" })
        {
            using var host = new HostileHost(attack, key);
            var data = Path.Combine(root, "attack-" + rows.Count);
            var args = new List<string> { "--ContentHost:Url", host.Url, "--Update:TrustedKeys", keyFile, "--Log:ConsoleLevel=Warning" };
            if (attack == "none")
                args = ["--Log:ConsoleLevel=Warning"];
            if (attack.StartsWith("bundle", StringComparison.Ordinal) || attack.StartsWith("picture", StringComparison.Ordinal))
                args.Add("--Bundles:Enabled=true");
            var clock = Stopwatch.StartNew();
            using var driver = AutomationDriver.Start(program, data, [.. args]);
            long baseline = FolderBytes(data), disk = 0;
            string outcome;
            if (attack.StartsWith("signed", StringComparison.Ordinal))
            {
                WaitUntil(driver, () => driver.IsActive("OnBtnUpdateNow"), "the update offer", ref disk, data, baseline);
                driver.Do("click", ("name", "OnBtnUpdateNow"));
                WaitUntil(driver, () => driver.TextOf("updateStatusText") is { } t && t.Contains("failed", StringComparison.Ordinal), "the failed download", ref disk, data, baseline);
                outcome = "download cut at the signed size, file removed: " + (File.Exists(Path.Combine(data, "Velmora", "update.apk")) ? "no" : "yes");
            }
            else
            {
                WaitUntil(driver, () => driver.Scenes().Contains("MainMenu"), "the login screen", ref disk, data, baseline);
                outcome = "login screen; " + (driver.TextOf("updateStatusText") ?? "");
            }
            // A little longer, so whatever the attack still costs shows in the peak.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(3))
            {
                disk = Math.Max(disk, FolderBytes(data) - baseline);
                Thread.Sleep(50);
            }
            rows.Add((attack, outcome, PeakKiB(driver.ProcessId), disk / 1024, clock.Elapsed.TotalSeconds));
            Console.WriteLine($"{attack}: peak {rows[^1].PeakKiB / 1024} MiB, disk {disk / 1024 / 1024} MiB, host sent {host.Sent / 1024 / 1024} MiB; {outcome}");
            foreach (var line in driver.Output.Where(l => l.Contains("larger than", StringComparison.Ordinal) || l.Contains("Picture", StringComparison.Ordinal)
                || l.Contains("verified", StringComparison.Ordinal) || l.Contains("download", StringComparison.OrdinalIgnoreCase)).Take(4))
            {
                Console.WriteLine("  " + line);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"{"attack",-52} {"peak RSS (MiB)",15} {"data grew (MiB)",16} {"to the outcome (s)",19}");
        foreach (var (name, _, peak, disk, seconds) in rows)
            Console.WriteLine($"{name,-52} {peak / 1024.0,15:F0} {disk / 1024.0,16:F1} {seconds,19:F1}");
        return 0;
    }

    private static void WaitUntil(AutomationDriver driver, Func<bool> condition, string what, ref long disk, string data, long baseline)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            disk = Math.Max(disk, FolderBytes(data) - baseline);
            if (clock.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException($"No {what}: {string.Join(", ", driver.Scenes())}; {driver.TextOf("updateStatusText")}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The process's peak resident memory in KiB, as the kernel counts it.</summary>
    private static long PeakKiB(int pid) =>
        File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)).First();

    private static long FolderBytes(string folder)
    {
        long total = 0;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                try
                {
                    total += file.Length;
                }
                catch (IOException)
                {
                    // Gone while counted.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder gone while walked.
        }
        return total;
    }

    /// <summary>A loopback HTTP host that plays one attack; everything else is a 404.</summary>
    private sealed class HostileHost : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly string _attack;
        private readonly ECDsa _key;
        private readonly CancellationTokenSource _stop = new();
        private long _sent;

        public HostileHost(string attack, ECDsa key)
        {
            _attack = attack;
            _key = key;
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public long Sent => Interlocked.Read(ref _sent);

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0)
                            return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    var path = head.ToString().Split(' ')[1];
                    await Respond(stream, path);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The program hung up: that is the point.
                }
            }
        }

        private async Task Respond(NetworkStream stream, string path)
        {
            switch (_attack, path)
            {
                case ("version file without end", VersionPath):
                case ("unsigned update, package without end", "/pkg.zip"):
                case ("signed update (64 MiB), mirror sends without end", "/pkg.zip"):
                case ("bundle configuration without end", ConfigPath):
                    await Endless(stream);
                    return;
                case ("unsigned update, package without end", VersionPath):
                    await Whole(stream, """{"latest_version":"99.0.0","apk_url":"pkg.zip","apk_sha256":"","apk_size":0}"""u8.ToArray());
                    return;
                case ("signed update (64 MiB), mirror sends without end", VersionPath):
                    var config = new VersionConfig { latest_version = "99.0.0", apk_url = Url + "pkg.zip", apk_sha256 = new string('0', 64), apk_size = 64L * 1024 * 1024 };
                    config.signature = ReleaseSignature.Sign(config, _key);
                    await Whole(stream, JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { IncludeFields = true }));
                    return;
                case ("picture of 16384x16384 in the shared bundle", ConfigPath):
                    await Whole(stream, Encoding.UTF8.GetBytes("""{"bundles":{"sharedassets":{"url":"URLshared.zip","version":1,"hash":"","doCaching":false},"MainMenu":{"url":"URLmenu.zip","version":1,"hash":"","doCaching":false}}}""".Replace("URL", Url, StringComparison.Ordinal)));
                    return;
                case ("picture of 16384x16384 in the shared bundle", "/shared.zip"):
                    await Whole(stream, HugePictureBundle());
                    return;
                default:
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    return;
            }
        }

        private async Task Whole(NetworkStream stream, byte[] body)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }

        private async Task Endless(NetworkStream stream)
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
            var block = new byte[64 * 1024];
            Array.Fill(block, (byte)' ');
            while (true)
            {
                await stream.WriteAsync(block, _stop.Token);
                Interlocked.Add(ref _sent, block.Length);
            }
        }

        /// <summary>A bundle whose one picture says 16384x16384 in its header, with a megabyte of compressed pixel data after it.</summary>
        private static byte[] HugePictureBundle()
        {
            var png = new byte[33 + 1024 * 1024];
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16384);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16384);
            png[24] = 8;
            png[25] = 6;
            using var memory = new MemoryStream();
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            {
                using (var manifest = new StreamWriter(zip.CreateEntry("manifest.json").Open()))
                    manifest.Write("""{"format":"velmora-bundle","version":1,"name":"sharedassets","pictures":[{"name":"felt","path":"Pictures/felt.png"}]}""");
                using var picture = zip.CreateEntry("Pictures/felt.png", CompressionLevel.NoCompression).Open();
                picture.Write(png);
            }
            return memory.ToArray();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
