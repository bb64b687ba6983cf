namespace Velmora.Server.Net;

/// <summary>What the framer found in the stream.</summary>
internal enum FrameKind
{
    /// <summary>A complete JSON object, braces balanced.</summary>
    Object,

    /// <summary>Text that cannot be a JSON object, up to the end of its line.</summary>
    Garbage,

    /// <summary>A request grew past the size limit; the connection must close.</summary>
    Oversize,
}
