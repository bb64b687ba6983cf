using System.Text;

namespace Velmora.Engine.Networking;

/// <summary>The body a finished request received. A request that writes into a file keeps no body here.</summary>
public sealed class DownloadHandler
{
    private byte[]? _data;
    private string? _text;

    /// <summary>The body's bytes; null until the request is done, and for a download into a file.</summary>
    public byte[]? data => _data;

    /// <summary>The body as UTF-8 text; null until the request is done, and for a download into a file.</summary>
    public string? text => _text ??= _data is null ? null : Encoding.UTF8.GetString(_data);

    /// <summary>True once the request is done.</summary>
    public bool isDone { get; private set; }

    internal void Finish(byte[]? body)
    {
        _data = body;
        isDone = true;
    }
}
