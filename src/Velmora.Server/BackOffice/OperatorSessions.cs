using System.Security.Cryptography;

namespace Velmora.Server.BackOffice;

/// <summary>An operator's signed-in session: who, with which role, and the token its forms carry.</summary>
internal sealed record OperatorSession(string Name, string Role, string FormToken)
{
    public bool IsAdmin => Role == "admin";
}

/// <summary>
/// The back office's sessions in this process's memory, each named by a random key kept only in the
/// operator's cookie. A session unused for <see cref="IdleLimit"/> on the server's clock is gone.
/// </summary>
internal sealed class OperatorSessions(TimeProvider time)
{
    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(30);

    private const int MaxSessions = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, (OperatorSession Session, DateTimeOffset Seen)> _open = new(StringComparer.Ordinal);

    /// <summary>Opens a session and returns its key.</summary>
    public string Open(string name, string role)
    {
        var key = NewToken();
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_open.Count >= MaxSessions)
            {
                foreach (var stale in _open.Where(p => now - p.Value.Seen >= IdleLimit).Select(p => p.Key).ToList())
                {
                    _open.Remove(stale);
                }
            }

            _open[key] = (new OperatorSession(name, role, NewToken()), now);
        }

        return key;
    }

    /// <summary>The live session of <paramref name="key"/>, its idle time restarted; null when none or expired.</summary>
    public OperatorSession? Touch(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (!_open.TryGetValue(key, out var entry))
            {
                return null;
            }

            if (now - entry.Seen >= IdleLimit)
            {
                _open.Remove(key);
                return null;
            }

            _open[key] = (entry.Session, now);
            return entry.Session;
        }
    }

    public void Close(string? key)
    {
        if (key is not null)
        {
            lock (_gate)
            {
                _open.Remove(key);
            }
        }
    }

    /// <summary>True when <paramref name="given"/> is <paramref name="expected"/>, compared in constant time.</summary>
    public static bool SameToken(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(given), System.Text.Encoding.ASCII.GetBytes(expected));

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
