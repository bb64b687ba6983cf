namespace Velmora.Engine.UI;

/// <summary>Outlines a sprite's picture can have, for hit testing.</summary>
public enum SpriteShape
{
    /// <summary>Opaque over its whole rectangle.</summary>
    Rectangle,

    /// <summary>An ellipse filling the rectangle; transparent outside it (chips, round spots).</summary>
    Ellipse,

    /// <summary>A ring between the outer ellipse and an inner one.</summary>
    Ring,
}
