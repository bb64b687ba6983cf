namespace Velmora.Desktop.Art;

/// <summary>Paints one named picture; text goes through <paramref name="text"/>.</summary>
public delegate PaintedSprite SpritePainter(ICanvasText text);
