namespace Velmora.Engine.Bundles;

/// <summary>A picture of a bundle: a PNG that the host draws for the sprite <paramref name="name"/>.</summary>
/// <param name="name">The sprite's name.</param>
/// <param name="png">The PNG file's bytes.</param>
/// <param name="border">Width of the fixed corners in picture pixels (nine pieces); 0 stretches the whole picture.</param>
/// <param name="pixelsPerUnit">Picture pixels per design pixel for the corners.</param>
public sealed record BundlePicture(string name, byte[] png, float border, float pixelsPerUnit);
