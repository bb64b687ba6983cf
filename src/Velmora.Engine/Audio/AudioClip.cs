namespace Velmora.Engine.Audio;

/// <summary>
/// A named sound. The engine keeps the name and the length; the host makes the sound itself, by name.
/// A clip nobody has given a length lasts <see cref="DefaultLength"/> seconds.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Length of a clip until <see cref="Define"/> gives it one, in seconds.</summary>
    public const float DefaultLength = 1f;

    private static readonly Dictionary<string, AudioClip> Registry = new(StringComparer.Ordinal);

    private AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    /// <summary>Seconds the clip plays for at normal speed.</summary>
    public float length { get; private set; }

    /// <summary>The clip of that name.</summary>
    public static AudioClip Get(string name)
    {
        lock (Registry)
        {
            if (!Registry.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, DefaultLength);
                Registry[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>Gives the named clip its length in seconds (the host does, once it has made the sound) and returns it.</summary>
    public static AudioClip Define(string name, float length)
    {
        var clip = Get(name);
        clip.length = Math.Max(0f, length);
        return clip;
    }

    public override string ToString() => name;

    static AudioClip() => ProcessState.RegisterReset(ResetRegistry);

    internal static void ResetRegistry()
    {
        lock (Registry)
            Registry.Clear();
    }
}
