namespace Velmora.Desktop.Hosting;

/// <summary>The window could not be opened: no display could be reached.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException()
        : base(DisplayCheck.Missing)
    {
    }

    public NoDisplayException(string message)
        : base(message)
    {
    }

    public NoDisplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
