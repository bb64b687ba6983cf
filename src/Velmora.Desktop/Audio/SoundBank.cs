using Raylib_cs;
using Velmora.Engine;
using Velmora.Scenes;

namespace Velmora.Desktop.Audio;

/// <summary>
/// The game's clips, synthesised at start and played by name. Without an audio device the bank is
/// silent, which is logged once; nothing fails.
/// </summary>
public sealed class SoundBank : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    private SoundBank(bool ready) => IsReady = ready;

    /// <summary>True when an audio device is open and the clips are loaded.</summary>
    public bool IsReady { get; }

    /// <summary>The clips by name.</summary>
    public static IReadOnlyDictionary<string, Func<short[]>> Clips { get; } = new Dictionary<string, Func<short[]>>(StringComparer.Ordinal)
    {
        [SoundNames.Chip] = Synth.Chip,
        [SoundNames.Bet] = Synth.Bet,
        [SoundNames.Button] = Synth.Button,
        [SoundNames.Confirm] = Synth.Confirm,
        [SoundNames.WheelSpin] = Synth.WheelSpin,
        [SoundNames.Win] = Synth.Win,
        [SoundNames.ThirtySeconds] = Synth.ThirtySeconds,
        [SoundNames.WinCall] = Synth.WinCall,
    };

    /// <summary>Opens the audio device and loads every clip; a silent bank when there is no device.</summary>
    public static SoundBank Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.LogWarning("No audio device; the game runs silent.");
            return new SoundBank(false);
        }
        var bank = new SoundBank(true);
        foreach (var (name, make) in Clips)
            bank._sounds[name] = Load(make());
        return bank;
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = Synth.Rate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Plays a clip by name; numbered win calls ("win_call_17") play the one call clip.</summary>
    public void Play(string name)
    {
        if (!IsReady)
            return;
        var key = name.StartsWith(SoundNames.WinCall, StringComparison.Ordinal) ? SoundNames.WinCall : name;
        if (_sounds.TryGetValue(key, out var sound))
        {
            Raylib.PlaySound(sound);
            return;
        }
        if (_reportedUnknown.Add(name))
            Debug.LogWarning($"No sound clip named '{name}'.");
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
        if (IsReady)
            Raylib.CloseAudioDevice();
    }
}
