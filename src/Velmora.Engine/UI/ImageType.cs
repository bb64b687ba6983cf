namespace Velmora.Engine.UI;

/// <summary>How an image is drawn: whole, or filled (radially, from the top) by <see cref="Image.fillAmount"/>.</summary>
public enum ImageType
{
    Simple,
    Filled,
}
