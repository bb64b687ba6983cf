using System.Security.Cryptography;
using Velmora.Engine.Networking;

namespace Velmora.Engine.Bundles;

/// <summary>
/// A request for a content bundle: from the cache when it holds the address at that version, else an
/// HTTP GET. A download is checked before anything uses it (at most
/// <see cref="BundleFormat.MaxBundleBytes"/>, the SHA-256 given in <see cref="expectedHash"/>, the
/// bundle whole), then cached (cached requests) and loaded. A copy in the cache that no longer reads
/// is dropped and downloaded again. State changes on the main thread, as a routine polls it.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private readonly bool _useCache;
    private readonly Hash128 _version;
    private EngineWebRequest? _web;
    private bool _sent;

    private BundleRequest(string url, Hash128 version, bool useCache)
    {
        this.url = url;
        _version = version;
        _useCache = useCache;
    }

    /// <summary>A bundle through the cache: served from it at <paramref name="version"/>, stored in it after a download.</summary>
    public static BundleRequest GetAssetBundle(string url, Hash128 version) => new(url, version, useCache: true);

    /// <summary>A bundle downloaded afresh, bypassing the cache.</summary>
    public static BundleRequest GetAssetBundle(string url) => new(url, default, useCache: false);

    /// <summary>Seconds a download may go without a byte before it fails (a stalled host).</summary>
    public const int IdleSeconds = 20;

    public string url { get; }

    /// <summary>Lowercase hexadecimal SHA-256 the bundle file must have; empty or null checks nothing.</summary>
    public string? expectedHash { get; set; }

    /// <summary>True when the bundle came from the cache.</summary>
    public bool fromCache { get; private set; }

    /// <summary>The bundle once the request succeeded, already loaded.</summary>
    public AssetBundle? assetBundle { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    public string? error { get; private set; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool isDone
    {
        get
        {
            Advance();
            return result != WebRequestResult.InProgress;
        }
    }

    /// <summary>Download progress 0-1; 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            Advance();
            return result != WebRequestResult.InProgress ? 1f : _web?.downloadProgress ?? 0f;
        }
    }

    /// <summary>Starts the request. A cached copy is taken at once; a download runs over frames.</summary>
    public void SendWebRequest()
    {
        if (_sent)
            return;
        _sent = true;
        if (_useCache && BundleCache.TryRead(url, _version) is { } cached)
        {
            var bundle = AssetBundle.Open(cached, out var why);
            if (bundle is not null)
            {
                fromCache = true;
                Succeed(bundle);
                return;
            }
            Debug.LogWarning($"Cached bundle '{url}' is damaged ({why}); downloading it again.");
            BundleCache.Remove(url, _version);
        }
        _web = EngineWebRequest.Get(url);
        _web.maxBytes = BundleFormat.MaxBundleBytes;
        _web.idleTimeout = IdleSeconds;
        _web.SendWebRequest();
    }

    private void Advance()
    {
        if (result != WebRequestResult.InProgress || _web is not { isDone: true } web)
            return;
        try
        {
            Finish(web);
        }
        catch (Exception e) when (!AssetBundle.IsFatal(e))
        {
            Fail(WebRequestResult.DataProcessingError, $"The bundle is not valid: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Finish(EngineWebRequest web)
    {
        if (web.result != WebRequestResult.Success)
        {
            Fail(web.result, web.error ?? "Download failed");
            return;
        }
        var body = web.downloadHandler.data ?? [];
        if (!string.IsNullOrEmpty(expectedHash))
        {
            var actual = Convert.ToHexStringLower(SHA256.HashData(body));
            if (!string.Equals(actual, expectedHash, StringComparison.OrdinalIgnoreCase))
            {
                Fail(WebRequestResult.DataProcessingError, $"Bundle hash mismatch: expected {expectedHash}, received {actual}");
                return;
            }
        }
        var bundle = AssetBundle.Open(body, out var why);
        if (bundle is null)
        {
            Fail(WebRequestResult.DataProcessingError, "The bundle is not valid: " + why);
            return;
        }
        if (_useCache)
            BundleCache.Store(url, _version, body);
        Succeed(bundle);
    }

    private void Succeed(AssetBundle bundle)
    {
        bundle.Register();
        assetBundle = bundle;
        result = WebRequestResult.Success;
    }

    private void Fail(WebRequestResult outcome, string text)
    {
        result = outcome;
        error = text;
    }

    /// <summary>Stops a running download.</summary>
    public void Dispose() => _web?.Dispose();
}
