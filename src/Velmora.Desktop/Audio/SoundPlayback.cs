using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Scenes;

namespace Velmora.Desktop.Audio;

/// <summary>
/// Makes the sounds the engine's audio sources start: each announced play sounds its clip from
/// the bank, looping plays start again when they end, and a stopped source falls silent. The clips'
/// lengths are given to the engine, so a source knows how long it plays.
/// </summary>
public sealed class SoundPlayback : IDisposable
{
    private readonly SoundBank _bank;
    private readonly Dictionary<AudioSource, List<(Sound Voice, AudioPlay Play)>> _sounding = [];

    public SoundPlayback(SoundBank bank)
    {
        _bank = bank;
        foreach (var (name, length) in bank.Lengths)
            AudioClip.Define(name, length);
        for (var n = 0; n <= 36; n++)
            AudioClip.Define(SoundNames.WinCallFor(n), bank.Lengths[SoundNames.WinCall]);
        AudioSource.Played += OnPlayed;
        AudioSource.Stopped += OnStopped;
    }

    private void OnPlayed(AudioPlay play)
    {
        if (_bank.Play(play.Clip.name, play.Volume) is not { } voice)
            return;
        if (!_sounding.TryGetValue(play.Source, out var list))
            _sounding[play.Source] = list = [];
        if (!play.OneShot)
        {
            // A source's own clip replaces what it played before; one-shots play over it.
            foreach (var (v, p) in list)
            {
                if (!p.OneShot)
                    Raylib.StopSound(v);
            }
            list.RemoveAll(e => !e.Play.OneShot);
        }
        list.Add((voice, play));
    }

    private void OnStopped(AudioSource source)
    {
        if (!_sounding.Remove(source, out var list))
            return;
        foreach (var (voice, _) in list)
            Raylib.StopSound(voice);
    }

    /// <summary>Once per frame: restarts looping clips that ended and forgets finished ones.</summary>
    public void Tick()
    {
        if (_sounding.Count == 0)
            return;
        foreach (var (source, list) in _sounding.ToArray())
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var (voice, play) = list[i];
                if (Raylib.IsSoundPlaying(voice))
                    continue;
                if (play.Loop && source)
                    Raylib.PlaySound(voice);
                else
                    list.RemoveAt(i);
            }
            if (list.Count == 0)
                _sounding.Remove(source);
        }
    }

    public void Dispose()
    {
        AudioSource.Played -= OnPlayed;
        AudioSource.Stopped -= OnStopped;
        _sounding.Clear();
    }
}
