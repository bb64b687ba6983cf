namespace Velmora.Engine.Audio;

/// <summary>One sound started by an <see cref="AudioSource"/>, as the host receives it to make the sound.</summary>
/// <param name="Source">The source that plays it.</param>
/// <param name="Clip">The clip.</param>
/// <param name="Volume">0-1, the source's volume (times the one-shot's scale); 0 while the source is muted.</param>
/// <param name="Loop">True when the clip repeats until the source is stopped.</param>
/// <param name="OneShot">True for <see cref="AudioSource.PlayOneShot"/>, which plays over the source's own clip.</param>
public readonly record struct AudioPlay(AudioSource Source, AudioClip Clip, float Volume, bool Loop, bool OneShot);
