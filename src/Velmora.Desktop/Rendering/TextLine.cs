namespace Velmora.Desktop.Rendering;

/// <summary>One laid-out line: its pieces, where it starts (from the rectangle's top left) and its size.</summary>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float X, float Y, float Width, float Height);
