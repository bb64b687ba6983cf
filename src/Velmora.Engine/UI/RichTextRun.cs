namespace Velmora.Engine.UI;

/// <summary>One stretch of rich text with one size, weight and colour.</summary>
public readonly record struct RichTextRun(string Text, int Size, bool Bold, Color? Color);
