namespace Velmora.Engine.Bundles;

/// <summary>A sound of a bundle: a WAV file that the host plays for the clip <paramref name="name"/>.</summary>
public sealed record BundleSound(string name, byte[] wav);
