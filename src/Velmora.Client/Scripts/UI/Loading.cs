namespace Velmora.UI;

/// <summary>The busy view.</summary>
public sealed class Loading : UIBase
{
    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);
}
