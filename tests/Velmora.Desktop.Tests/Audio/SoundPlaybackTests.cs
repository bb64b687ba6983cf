using Velmora.Desktop.Audio;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Hosting;
using Velmora.Scenes;

namespace Velmora.Desktop.Tests.Audio;

[Collection(DesktopCollection.Name)]
public sealed class SoundPlaybackTests : IDisposable
{
    public SoundPlaybackTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Every_clip_is_made_and_sources_know_how_long_it_plays()
    {
        // Protects sound at the tables: each clip name the scenes use exists, with a length the engine's sources go by.
        using var bank = SoundBank.Open();
        using var playback = new SoundPlayback(bank);
        foreach (var name in new[] { SoundNames.Chip, SoundNames.Bet, SoundNames.Button, SoundNames.Confirm, SoundNames.Win, SoundNames.ThirtySeconds, SoundNames.WinCall })
            Assert.InRange(AudioClip.Get(name).length, 0.04f, 2f);
        // The spin sound lasts about as long as the wheel turns.
        Assert.InRange(AudioClip.Get(SoundNames.WheelSpin).length, 5f, 8f);
        Assert.Equal(AudioClip.Get(SoundNames.WinCall).length, AudioClip.Get(SoundNames.WinCallFor(17)).length);
        foreach (var make in SoundBank.Clips.Values)
        {
            var samples = make();
            Assert.Contains(samples, s => Math.Abs((int)s) > 3000);
        }
    }

    [Fact]
    public void Playing_with_or_without_a_device_never_fails_and_an_unknown_clip_is_logged_once()
    {
        // Protects a machine without sound: sources play, the game runs, and a misnamed clip is reported once.
        using var bank = SoundBank.Open();
        using var playback = new SoundPlayback(bank);
        SceneManager.Register("Room", _ =>
        {
            var go = new GameObject("Speaker");
            go.Add<AudioSource>(s => s.clip = AudioClip.Get(SoundNames.WheelSpin));
        });
        SceneManager.LoadScene("Room");
        var host = new HeadlessHost();
        host.Step();
        var source = GameObject.Find("Speaker")!.GetComponent<AudioSource>()!;
        source.Play();
        source.PlayOneShot(AudioClip.Get("no_such_clip"));
        source.PlayOneShot(AudioClip.Get("no_such_clip"));
        host.Step();
        playback.Tick();
        source.Stop();
        Assert.Equal(1, Debug.Memory.Lines.Count(l => l.Contains("'no_such_clip'", StringComparison.Ordinal)));
        Assert.Equal([SoundNames.WheelSpin, "no_such_clip", "no_such_clip"], source.playedClips);
    }
}
