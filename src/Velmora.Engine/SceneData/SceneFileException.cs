namespace Velmora.Engine.SceneData;

/// <summary>A scene file that cannot be written or read; the message says where and why.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message)
        : base(message)
    {
    }

    public SceneFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
