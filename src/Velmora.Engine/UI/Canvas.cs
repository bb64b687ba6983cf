namespace Velmora.Engine.UI;

/// <summary>On a root object: orders the root among the others; a higher order is drawn above and hit first.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}
