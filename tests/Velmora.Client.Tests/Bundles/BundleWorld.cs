using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Engine.Hosting;
using Velmora.Scenes;
using Velmora.Server;
using Velmora.SocketConnection;
using Velmora.UI;

namespace Velmora.Client.Tests.Bundles;

/// <summary>
/// The client in bundle mode against the reference server, whose content host serves a real bundle
/// build. The real boot scene starts the client: it connects, checks the version and brings the login
/// screen in through bundles. The cache lives in a folder of its own that outlives <see cref="Boot"/>
/// calls (a later run of the same device); <see cref="ProcessState.Reset"/> between boots ends a run.
/// </summary>
internal sealed class BundleWorld : IAsyncDisposable
{
    // A 1x1 picture and a silent sound, standing in for the painted ones.
    public static readonly BundlePicture Picture = new("chip_100",
        Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg=="), 0f, 1f);

    private readonly string _cache = Path.Combine(Path.GetTempPath(), "velmora-bundle-tests", Guid.NewGuid().ToString("N"));
    private readonly string _content;

    private BundleWorld(ReferenceServer server, string content)
    {
        Server = server;
        _content = content;
    }

    public ReferenceServer Server { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public BundleWrapper Config { get; private set; } = null!;

    public string ContentFolder => _content;

    public string ConfigFile => Path.Combine(_content, BundleBuild.ConfigPath);

    public string CacheFolder => Path.Combine(_cache, "BundleCache");

    public static BundleSound Sound(float seconds)
    {
        var samples = (int)(seconds * 8000);
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return new BundleSound("click", wav.ToArray());
    }

    public static async Task<BundleWorld> StartAsync()
    {
        ProcessState.Reset();
        var content = Path.Combine(Path.GetTempPath(), "velmora-bundle-tests", Guid.NewGuid().ToString("N"), "content");
        var options = ServerRig.Options();
        options.ContentFolder = content;
        options.PublishVersion = Application.version;
        var world = new BundleWorld(await ReferenceServer.StartAsync(options), content);
        world.Build(Sound(0.1f));
        return world;
    }

    /// <summary>Writes the bundle build into the content folder, as the build command does.</summary>
    public void Build(BundleSound sound)
    {
        SceneCatalog.RegisterAll();
        Config = BundleBuild.Write(_content, Server.ContentBaseUrl!.ToString(), [Picture], [sound]);
    }

    /// <summary>Rewrites the configuration after <paramref name="change"/>.</summary>
    public void EditConfig(Action<BundleWrapper> change)
    {
        change(Config);
        File.WriteAllText(ConfigFile, System.Text.Json.JsonSerializer.Serialize(Config, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    public string BundleFile(string key) => Path.Combine(_content, BundleBuild.BundleFolder, key.ToLowerInvariant() + ".zip");

    /// <summary>A fresh run of the client: the boot scene, in bundle mode, with the world's cache folder.</summary>
    public void Boot()
    {
        ProcessState.Reset();
        Application.persistentDataPath = _cache;
        ClientSettings.BundlesEnabled = true;
        ClientSettings.GameServerHost = "127.0.0.1";
        ClientSettings.GameServerPort = Server.GamePort;
        ClientSettings.HistoryServerPort = Server.HistoryPort;
        ClientSettings.ContentHostUrl = Server.ContentBaseUrl!.ToString();
        SceneCatalog.RegisterAll();
        Host = new HeadlessHost();
        SceneManager.LoadScene(MainSceneBuilder.Name, LoadSceneMode.Single);
    }

    /// <summary>
    /// Frames of 1/60 s until <paramref name="condition"/> holds; after each the world waits until a
    /// message is due or the system is idle: no download under way, and the game link quiet at both ends.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000, Action? eachFrame = null, double realSeconds = 30)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Host.Step();
            eachFrame?.Invoke();
            ClientRig.WaitForIdle(Settled, deadline);
        }
        return condition();
    }

    /// <summary>The client's side idle and, on a link the server knows, the server's side quiet.</summary>
    private bool Settled() =>
        ClientRig.ClientIdle() && (SocketController.LiveLink is not { } link || Server.IsQuiet(link.Local, link.Wrote, link.Read) == true);

    public static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    public static bool ProgressShown => UIController.Instance?.progress?.rootObject is { activeSelf: true };

    public static bool NoticeShown => UIController.Instance?.notice is { activeSelf: true };

    public async ValueTask DisposeAsync()
    {
        ProcessState.Reset();
        await Server.DisposeAsync();
        TryDelete(_cache);
        TryDelete(Path.GetDirectoryName(_content)!);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder harms no later test.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
