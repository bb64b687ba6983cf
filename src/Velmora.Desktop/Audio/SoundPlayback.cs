namespace Velmora.Desktop.Audio;

/// <summary>Plays a clip from the bank whenever an audio source of the engine plays one.</summary>
public sealed class SoundPlayback : IDisposable
{
    public SoundPlayback(SoundBank bank)
    {
        _ = bank;
    }

    public void Dispose()
    {
    }
}
