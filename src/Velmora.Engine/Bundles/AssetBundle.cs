using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Velmora.Engine.SceneData;

namespace Velmora.Engine.Bundles;

/// <summary>
/// A loaded content bundle: data only (scene files, pictures, sounds), never code. While it is
/// loaded its scenes can be loaded by name through <see cref="SceneManager"/>, and hosts draw its
/// pictures and play its sounds in place of their own of the same name (<see cref="loaded"/>).
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = [];
    private static readonly JsonSerializerOptions ManifestOptions = new() { MaxDepth = 16 };

    private readonly Dictionary<string, SceneFile> _scenes;

    // Scenes built from this bundle, so that unloading it with its objects takes them down.
    private readonly List<Scene> _built = [];

    private AssetBundle(string name, string[] scenePaths, Dictionary<string, SceneFile> scenes, BundlePicture[] pictures, BundleSound[] sounds)
    {
        this.name = name;
        _scenePaths = scenePaths;
        _scenes = scenes;
        this.pictures = pictures;
        this.sounds = sounds;
    }

    private readonly string[] _scenePaths;

    /// <summary>Raised on the main thread when a bundle has been loaded (hosts take its pictures and sounds).</summary>
    public static event Action<AssetBundle>? loaded;

    /// <summary>Raised on the main thread when a bundle has been unloaded.</summary>
    public static event Action<AssetBundle>? unloaded;

    public string name { get; }

    /// <summary>True once <see cref="Unload"/> has run.</summary>
    public bool isUnloaded { get; private set; }

    public IReadOnlyList<BundlePicture> pictures { get; }

    public IReadOnlyList<BundleSound> sounds { get; }

    /// <summary>The paths of the bundle's scene files, in the manifest's order.</summary>
    public string[] GetAllScenePaths() => [.. _scenePaths];

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. Loaded];

    /// <summary>The scene name a scene path stands for: the file name without folders and extension.</summary>
    public static string SceneNameOf(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);

    /// <summary>
    /// Releases the bundle: its scenes can no longer be loaded by name and hosts are told. With
    /// <paramref name="unloadAllLoadedObjects"/> the scenes loaded from it are unloaded too (at the end
    /// of the frame); without, they stay until they are unloaded themselves.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var scene in _built)
            {
                if (scene.isLoaded && !scene.UnloadRequested)
                    SceneManager.UnloadSceneAsync(scene);
            }
        }
        _built.Clear();
        isUnloaded = true;
        Loaded.Remove(this);
        foreach (var scene in _scenes.Keys)
        {
            // Another loaded bundle may hold a scene of the same name; it takes over.
            SceneManager.RemoveBundleScene(scene);
            var other = Loaded.FindLast(b => b._scenes.ContainsKey(scene));
            if (other is not null)
                SceneManager.AddBundleScene(scene, other.Builder(scene));
        }
        Raise(unloaded, this);
    }

    /// <summary>
    /// Reads a bundle file and checks it whole: a zip of at most <see cref="BundleFormat.MaxBundleBytes"/>,
    /// no entry outside the bundle's own folder, a manifest naming entries that exist, scene files that
    /// read (only registered component types), PNG pictures and WAV sounds. Null with the reason when not.
    /// </summary>
    internal static AssetBundle? Open(byte[] file, out string error)
    {
        try
        {
            error = "";
            return Read(file);
        }
        catch (BundleException e)
        {
            error = e.Message;
            return null;
        }
        catch (SceneFileException e)
        {
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or NotSupportedException)
        {
            error = "The bundle is not a readable zip: " + e.Message;
            return null;
        }
        catch (Exception e) when (!IsFatal(e))
        {
            // Whatever else a hostile file provokes refuses the bundle; it never escapes into the loader.
            error = $"The bundle could not be read ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>Faults of the process rather than of a file: never taken as a bad bundle.</summary>
    internal static bool IsFatal(Exception e) => e is OutOfMemoryException or AccessViolationException or InsufficientExecutionStackException;

    /// <summary>Makes the bundle's scenes loadable and tells the hosts; main thread.</summary>
    internal void Register()
    {
        Loaded.Add(this);
        foreach (var scene in _scenes.Keys)
            SceneManager.AddBundleScene(scene, Builder(scene));
        Raise(loaded, this);
    }

    private Action<Scene> Builder(string sceneName) => scene =>
    {
        _scenes[sceneName].Build();
        _built.Add(scene);
    };

    private static AssetBundle Read(byte[] file)
    {
        if (file.LongLength > BundleFormat.MaxBundleBytes)
            throw new BundleException($"The bundle is larger than {BundleFormat.MaxBundleBytes} bytes.");
        using var zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long unpacked = 0;
        foreach (var entry in zip.Entries)
        {
            if (!IsInside(entry.FullName))
                throw new BundleException($"The bundle's entry '{entry.FullName}' would land outside the bundle.");
            unpacked += entry.Length;
            if (unpacked > BundleFormat.MaxUnpackedBytes)
                throw new BundleException($"The bundle unpacks to more than {BundleFormat.MaxUnpackedBytes} bytes.");
            if (!entries.TryAdd(entry.FullName, entry))
                throw new BundleException($"The bundle holds '{entry.FullName}' twice.");
        }
        if (!entries.TryGetValue(BundleFormat.ManifestEntry, out var manifestEntry))
            throw new BundleException("The bundle has no manifest.");
        var manifest = JsonSerializer.Deserialize<BundleManifestData>(Bytes(manifestEntry), ManifestOptions)
            ?? throw new BundleException("The bundle's manifest is empty.");
        if (manifest.format != BundleFormat.Format || manifest.version != BundleFormat.Version || string.IsNullOrEmpty(manifest.name))
            throw new BundleException("The bundle's manifest is not a bundle manifest of this version.");

        ZipArchiveEntry Entry(string path) => entries.TryGetValue(path, out var e)
            ? e
            : throw new BundleException($"The manifest names '{path}', which is not in the bundle.");

        var scenes = new Dictionary<string, SceneFile>(StringComparer.Ordinal);
        foreach (var path in manifest.scenes)
        {
            var sceneName = SceneNameOf(path);
            SceneFile scene;
            var sceneEntry = Entry(path);
            if (sceneEntry.Length > BundleFormat.MaxSceneFileBytes)
                throw new BundleException($"Scene file '{path}' is larger than {BundleFormat.MaxSceneFileBytes} bytes.");
            try
            {
                scene = SceneFile.Parse(Encoding.UTF8.GetString(Bytes(sceneEntry, BundleFormat.MaxSceneFileBytes)));
            }
            catch (SceneFileException e)
            {
                throw new BundleException($"Scene file '{path}': {e.Message}");
            }
            if (scene.sceneName != sceneName || !scenes.TryAdd(sceneName, scene))
                throw new BundleException($"Scene file '{path}' holds scene '{scene.sceneName}' or repeats a scene.");
        }
        long pixelBytes = 0;
        var pictures = manifest.pictures.Select(p =>
        {
            var png = Bytes(Entry(p.path));
            // Sizes come from the header, before anything decodes the picture: a small file may unpack to gigabytes.
            var (width, height) = PngSize(png, p.path);
            if (width > BundleFormat.MaxPictureSide || height > BundleFormat.MaxPictureSide)
                throw new BundleException($"Picture '{p.path}' is {width}x{height}; a bundle's pictures are at most {BundleFormat.MaxPictureSide}x{BundleFormat.MaxPictureSide}.");
            pixelBytes += 4L * width * height;
            if (pixelBytes > BundleFormat.MaxPicturePixelBytes)
                throw new BundleException($"The bundle's pictures take more than {BundleFormat.MaxPicturePixelBytes} bytes once decoded.");
            return new BundlePicture(p.name, png, p.border, p.pixelsPerUnit);
        }).ToArray();
        var sounds = manifest.sounds.Select(s =>
        {
            var wav = Bytes(Entry(s.path));
            if (wav.Length < 12 || Encoding.ASCII.GetString(wav, 0, 4) != "RIFF" || Encoding.ASCII.GetString(wav, 8, 4) != "WAVE")
                throw new BundleException($"Sound '{s.path}' is not a WAV file.");
            return new BundleSound(s.name, wav);
        }).ToArray();
        return new AssetBundle(manifest.name, [.. manifest.scenes], scenes, pictures, sounds);
    }

    /// <summary>Width and height from a PNG's signature and first chunk, which must be its header.</summary>
    private static (long Width, long Height) PngSize(byte[] png, string path)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature) || Encoding.ASCII.GetString(png, 12, 4) != "IHDR")
            throw new BundleException($"Picture '{path}' is not a PNG.");
        var width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        if (width == 0 || height == 0)
            throw new BundleException($"Picture '{path}' has no pixels.");
        return (width, height);
    }

    /// <summary>A relative path with forward slashes that never climbs out of the bundle's folder.</summary>
    internal static bool IsInside(string entry)
    {
        if (entry.Length == 0 || entry.Contains('\\', StringComparison.Ordinal) || entry.Contains(':', StringComparison.Ordinal)
            || entry.StartsWith('/') || Path.IsPathRooted(entry))
        {
            return false;
        }
        foreach (var part in entry.Split('/'))
        {
            if (part is ".." or ".")
                return false;
        }
        return true;
    }

    private static byte[] Bytes(ZipArchiveEntry entry, long cap = BundleFormat.MaxUnpackedBytes)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        // The zip's stated length is not trusted: reading stops at the cap whatever it says.
        var buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            copy.Write(buffer, 0, n);
            if (copy.Length > cap)
                throw new BundleException($"'{entry.FullName}' unpacks to more than {cap} bytes.");
        }
        return copy.ToArray();
    }

    private static void Raise(Action<AssetBundle>? handlers, AssetBundle bundle)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AssetBundle>)handler)(bundle);
            }
            catch (Exception e)
            {
                Debug.LogError($"A listener of bundle '{bundle.name}' failed: {e.Message}");
            }
        }
    }

    static AssetBundle() => ProcessState.RegisterReset(Reset);

    /// <summary>Forgets every loaded bundle (between tests).</summary>
    internal static void Reset()
    {
        Loaded.Clear();
        loaded = null;
        unloaded = null;
    }

    private sealed class BundleException(string message) : Exception(message);
}
