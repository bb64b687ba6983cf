using Raylib_cs;
using Velmora.Desktop.Hosting;
using Velmora.Engine;
using Velmora.Scenes;

namespace Velmora.Desktop.Audio;

/// <summary>
/// The game's clips, synthesised at start and played by name, each with a few voices so quick
/// repeats (chips tapped in a row) overlap instead of cutting each other off. Without an audio
/// device the bank is silent, which is logged once; nothing fails.
/// </summary>
public sealed class SoundBank : IDisposable
{
    private const int Voices = 4;

    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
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

    /// <summary>Length in seconds of each clip, known with or without a device.</summary>
    public Dictionary<string, float> Lengths { get; } = new(StringComparer.Ordinal);

    /// <summary>Opens the audio device and makes every clip; a silent bank when there is no device.</summary>
    public static SoundBank Open()
    {
        // The audio library's own failure lines give way to the one line below.
        var ready = NativeLog.Capture(
            () =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            },
            ok => ok);
        if (!ready)
            Debug.LogWarning("No audio device; the game runs silent.");
        var bank = new SoundBank(ready);
        foreach (var (name, make) in Clips)
        {
            var samples = make();
            bank.Lengths[name] = samples.Length / (float)Synth.Rate;
            if (!ready)
                continue;
            var main = Load(samples);
            var voices = new Sound[Voices];
            voices[0] = main;
            for (var i = 1; i < Voices; i++)
                voices[i] = Raylib.LoadSoundAlias(main);
            bank._voices[name] = voices;
        }
        return bank;
    }

    /// <summary>Plays a WAV file for the clip <paramref name="name"/> from now on (a content bundle's sound); false when the bytes are not a sound.</summary>
    public bool Replace(string name, byte[] wav)
    {
        if (!IsReady)
            return false;
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            Debug.LogWarning($"Sound for clip '{name}' could not be read.");
            return false;
        }
        var main = Raylib.LoadSoundFromWave(wave);
        Lengths[name] = wave.SampleCount / (float)Math.Max(1u, wave.Channels) / Math.Max(1u, wave.SampleRate);
        Raylib.UnloadWave(wave);
        if (_voices.TryGetValue(name, out var old))
        {
            for (var i = old.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(old[i]);
            Raylib.UnloadSound(old[0]);
        }
        var voices = new Sound[Voices];
        voices[0] = main;
        for (var i = 1; i < Voices; i++)
            voices[i] = Raylib.LoadSoundAlias(main);
        _voices[name] = voices;
        return true;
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

    /// <summary>The bank's clip for a name: numbered win calls ("win_call_17") share the one call clip.</summary>
    public static string ClipFor(string name) =>
        name.StartsWith(SoundNames.WinCall, StringComparison.Ordinal) ? SoundNames.WinCall : name;

    /// <summary>Starts a clip at a volume (0-1) on its next free voice; null when silent or unknown (an unknown name is logged once).</summary>
    public Sound? Play(string name, float volume)
    {
        var key = ClipFor(name);
        if (!Clips.ContainsKey(key))
        {
            if (_reportedUnknown.Add(name))
                Debug.LogWarning($"No sound clip named '{name}'.");
            return null;
        }
        if (!IsReady || !_voices.TryGetValue(key, out var voices))
            return null;
        var i = _next.GetValueOrDefault(key);
        _next[key] = (i + 1) % voices.Length;
        var voice = voices[i];
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
        return voice;
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (var i = voices.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        if (IsReady)
            Raylib.CloseAudioDevice();
    }
}
