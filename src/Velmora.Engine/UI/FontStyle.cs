namespace Velmora.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
