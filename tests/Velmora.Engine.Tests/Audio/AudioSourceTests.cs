/*
 * Checks how an AudioSource reports its plays and when it counts as playing. Handlers on the
 * static Played and Stopped events collect what a host would hear, while a HeadlessHost moves the
 * clock in fixed steps. The engine state is process-wide, so it is reset before and after each
 * test.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    public AudioSourceTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Plays_are_recorded_and_announced_to_the_host_and_end_with_the_clip()
    {
        // Protects the sounds a player hears: each play reaches the host with its volume, and isPlaying ends in real time.
        var heard = new List<string>();
        var stopped = 0;
        AudioSource.Played += p => heard.Add($"{p.Clip.name}@{p.Volume}{(p.Loop ? " loop" : "")}{(p.OneShot ? " once" : "")}");
        AudioSource.Stopped += _ => stopped++;
        // A clip of 2 s against steps of 0.5 s: after three steps (1.5 s) it still plays, and the
        // fourth ends it. With the time scale at 0.25, a clip timed in game seconds would need
        // sixteen steps.
        var spin = AudioClip.Define("wheel_spin", 2f);
        var source = new GameObject("wheelRotateSound").Add<AudioSource>(s => { s.clip = spin; s.volume = 0.5f; });
        var host = new HeadlessHost(0.5);
        Time.timeScale = 0.25f;

        source.Play();
        source.PlayOneShot(AudioClip.Get("click"), 0.5f);
        Assert.True(source.isPlaying);
        host.RunFor(1.5);
        Assert.True(source.isPlaying);
        host.Step();
        Assert.False(source.isPlaying);

        source.mute = true;
        source.loop = true;
        source.Play();
        host.RunFor(10);
        Assert.True(source.isPlaying);
        source.enabled = false;

        Assert.False(source.isPlaying);
        // The one-shot volume is the source's times its own, 0.5 * 0.5 = 0.25. A muted play is
        // still announced, with volume 0.
        Assert.Equal(["wheel_spin@0.5", "click@0.25 once", "wheel_spin@0 loop"], heard);
        Assert.Equal(["wheel_spin", "click", "wheel_spin"], source.playedClips);
        // The count spans both the natural end and the disabling, and one Stopped is expected for
        // the two together.
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_says_so()
    {
        // Protects against sounds from screens that are hidden.
        var heard = 0;
        AudioSource.Played += _ => heard++;
        var source = new GameObject("buttonClickSound").Add<AudioSource>(s => s.clip = AudioClip.Get("click"));
        source.gameObject.SetActive(false);

        source.Play();
        source.PlayOneShot(source.clip);

        Assert.Equal(0, heard);
        Assert.Empty(source.playedClips);
        Assert.True(Debug.Memory.Contains("Can not play a disabled audio source on 'buttonClickSound'.", LogLevel.Warning));
    }
}
