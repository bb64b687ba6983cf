namespace Velmora.Engine.Audio;

/// <summary>
/// Plays clips on its object. Each play is recorded (<see cref="playedClips"/>) and announced to the
/// host through <see cref="Played"/>; <see cref="Stopped"/> tells it to cut the source's sounds.
/// Sound runs in real time: the time scale does not stretch it. A disabled source plays nothing, and
/// disabling or destroying a source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<string> _played = [];
    private double _clipEnds;
    private double _oneShotsEnd;
    private bool _playing;

    /// <summary>The source's own clip, for <see cref="Play"/>.</summary>
    public AudioClip? clip;

    /// <summary>0-1.</summary>
    public float volume = 1f;

    /// <summary>Repeat the clip until <see cref="Stop"/>.</summary>
    public bool loop;

    /// <summary>Muted: plays are recorded and announced with volume 0.</summary>
    public bool mute;

    /// <summary>Play <see cref="clip"/> when the component is first enabled.</summary>
    public bool playOnAwake;

    /// <summary>Raised for every sound a source starts, on the main thread; the desktop host makes the sound.</summary>
    public static event Action<AudioPlay>? Played;

    /// <summary>Raised when a source that was playing is stopped (by <see cref="Stop"/>, or by being disabled).</summary>
    public static event Action<AudioSource>? Stopped;

    /// <summary>Names of the clips this source has started, oldest first (one-shots included).</summary>
    public IReadOnlyList<string> playedClips => _played;

    /// <summary>True while the clip (until its end, or for ever with <see cref="loop"/>) or a one-shot is sounding.</summary>
    public bool isPlaying =>
        isActiveAndEnabled && (_playing && (loop || Time.unscaledTimeAsDouble < _clipEnds) || Time.unscaledTimeAsDouble < _oneShotsEnd);

    /// <summary>Plays <see cref="clip"/> from its start.</summary>
    public void Play()
    {
        if (!CanPlay() || clip is null)
            return;
        _playing = true;
        _clipEnds = Time.unscaledTimeAsDouble + clip.length;
        Announce(clip, volume, loop, oneShot: false);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source is playing, at <see cref="volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay())
            return;
        _oneShotsEnd = Math.Max(_oneShotsEnd, Time.unscaledTimeAsDouble + oneShot.length);
        Announce(oneShot, volume * volumeScale, repeat: false, oneShot: true);
    }

    /// <summary>Stops the clip and any one-shots.</summary>
    public void Stop()
    {
        var was = _playing || Time.unscaledTimeAsDouble < _oneShotsEnd;
        _playing = false;
        _oneShotsEnd = 0;
        if (!was)
            return;
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception in AudioSource.Stopped for '{SafeName}': {ex}");
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !_playing)
            Play();
    }

    protected override void OnDisable() => Stop();

    private bool CanPlay()
    {
        if (isActiveAndEnabled)
            return true;
        Debug.LogWarning($"Can not play a disabled audio source on '{SafeName}'.");
        return false;
    }

    private void Announce(AudioClip played, float playVolume, bool repeat, bool oneShot)
    {
        _played.Add(played.name);
        try
        {
            Played?.Invoke(new AudioPlay(this, played, mute ? 0f : Math.Clamp(playVolume, 0f, 1f), repeat, oneShot));
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception in AudioSource.Played for '{SafeName}': {ex}");
        }
    }

    static AudioSource() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        Played = null;
        Stopped = null;
    }
}
