using System.Globalization;
using Velmora.Desktop.Automation;

namespace Velmora.Gallery;

/// <summary>The steps' view of the running program: clicks, typing, waits and pictures, by object name.</summary>
internal sealed class GallerySession(AutomationDriver driver, string folder, string section, GalleryReport report)
{
    private int _shot;

    public AutomationDriver Driver => driver;

    /// <summary>Saves the window as the next picture of the section, named after <paramref name="name"/>.</summary>
    public void Shot(string name)
    {
        var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{section}-{++_shot:D2}-{name}.png"));
        driver.Do("screenshot", ("file", file));
        report.Shot(file);
    }

    public void Click(string name) => driver.Do("click", ("name", name));

    public void Type(string name, string text) => driver.Do("type", ("name", name), ("text", text), ("clear", true));

    public void Key(string key) => driver.Do("key", ("key", key));

    /// <summary>Lets a panel's slide or a notice's fade finish before its picture.</summary>
    public static void Settle(double seconds = 1.2) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    public bool IsActive(string name) => driver.IsActive(name);

    /// <summary>The active objects whose name passes <paramref name="match"/>, in hierarchy order.</summary>
    public List<string> ActiveNames(Func<string, bool> match) =>
        [.. driver.Objects().Where(o => o.GetProperty("active").GetBoolean()).Select(o => o.GetProperty("name").GetString()!).Where(match)];

    public void WaitActive(string name, double seconds)
    {
        if (!driver.WaitUntil(() => driver.IsActive(name), TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"'{name}' did not show within {seconds:F0} s");
    }

    public bool WaitFor(Func<bool> condition, double seconds) => driver.WaitUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>The whole number in the text of the active object <paramref name="name"/>, if any.</summary>
    public int? NumberIn(string name)
    {
        var digits = new string((driver.TextOf(name) ?? string.Empty).Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Waits for <paramref name="scene"/>; a scene that does not come is a screen this build lacks.</summary>
    public void EnterScene(string tile, string scene)
    {
        if (!driver.IsActive(tile))
            throw new SkipStep($"no '{tile}' in the lobby");
        Click(tile);
        if (!driver.WaitUntil(() => driver.Scenes().Contains(scene), TimeSpan.FromSeconds(20)))
            throw new SkipStep($"'{scene}' did not load (not built in this version?)");
    }

    public bool InScene(string scene) => driver.Scenes().Contains(scene);
}
