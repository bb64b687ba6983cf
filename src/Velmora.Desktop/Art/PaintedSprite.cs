namespace Velmora.Desktop.Art;

/// <summary>
/// A painted picture and how it stretches: with a <see cref="Border"/> above 0 it is drawn as nine
/// pieces so that corners keep their size (panels, buttons); otherwise it is stretched whole.
/// </summary>
/// <param name="Canvas">The pixels.</param>
/// <param name="Border">Width of the fixed corners, in canvas pixels; 0 stretches the whole picture.</param>
/// <param name="PixelsPerUnit">Canvas pixels per design pixel for the corners.</param>
public sealed record PaintedSprite(PixelCanvas Canvas, float Border = 0f, float PixelsPerUnit = 1f);
