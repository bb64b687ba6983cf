namespace Velmora.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
    Success,

    /// <summary>No answer: the address is invalid or cannot be reached, the connection dropped, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (4xx, 5xx); <see cref="EngineWebRequest.error"/> holds the status line.</summary>
    ProtocolError,

    /// <summary>The body arrived but could not be kept (the file could not be written).</summary>
    DataProcessingError,
}
