namespace Velmora.Desktop.Rendering;

/// <summary>A stretch of one style placed on a line: x from the line's left, size in design pixels.</summary>
public readonly record struct TextPiece(string Text, float X, float Width, int Size, bool Bold, Engine.Color? Color);
