using System.Globalization;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>The download progress view: a percentage with two decimals.</summary>
public sealed class Progress : UIBase
{
    /// <summary>Where the percentage is shown; the view works without it.</summary>
    public Text? progressValueText;

    /// <summary>The callback the view was last shown with.</summary>
    public Action<float>? onProgressUpdate;

    /// <summary>Shows <paramref name="value"/> (a fraction 0-1) as a percentage, for example 25.60%.</summary>
    public void UpdateProgress(float value)
    {
        if (progressValueText != null)
            progressValueText.text = string.Format(CultureInfo.InvariantCulture, "{0:F2}%", value * 100f);
    }

    public void SetProgress(float value) => UpdateProgress(value);

    public void ResetProgress() => UpdateProgress(0f);

    public void Show(Action<float>? onProgressUpdate)
    {
        this.onProgressUpdate = onProgressUpdate;
        UpdateProgress(0f);
        SetVisible(true);
    }

    public void Hide()
    {
        UpdateProgress(0f);
        SetVisible(false);
    }
}
