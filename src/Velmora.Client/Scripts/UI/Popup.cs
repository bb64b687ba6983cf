namespace Velmora.UI;

/// <summary>The popup shown while the device has no network; the watcher's lost and restored actions drive it.</summary>
public sealed class Popup : UIBase
{
    protected override void Awake()
    {
        var watcher = InternetChecker.Instance;
        watcher.OnInternetLost = ShowInternetLostPopup;
        watcher.OnInternetRestored = ShowInternetRestored;
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    /// <summary>Bound to the popup's reconnect control: hides it and checks at once, so a device still offline shows it again.</summary>
    public void OnReconnectClicked()
    {
        Hide();
        InternetChecker.Instance.CheckInternetNow();
    }

    public void ShowInternetLostPopup() => Show();

    public void ShowInternetRestored() => Hide();
}
