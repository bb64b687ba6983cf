namespace Velmora.Engine.Json;

/// <summary>
/// How many texts the JSON readers (<see cref="JsonUtility"/>, <see cref="JsonConvert"/>,
/// <see cref="JsonObjectText"/>) have begun to parse on the calling thread: a figure for profiling and
/// for checks that a message is read once. Binding a record from a text parsed already is no read.
/// </summary>
public static class JsonReads
{
    [ThreadStatic]
    private static long _onThisThread;

    /// <summary>Texts parsed on this thread since it started.</summary>
    public static long OnThisThread => _onThisThread;

    internal static void Count() => _onThisThread++;
}
