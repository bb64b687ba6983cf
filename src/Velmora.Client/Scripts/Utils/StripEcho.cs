using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// A panel that lists what a strip of results shows: each time the panel opens, its text takes the
/// strip's numbers, newest first, or says that there are none yet.
/// </summary>
public sealed class StripEcho : Component
{
    /// <summary>The strip's texts, newest first; empty slots are passed over.</summary>
    public Text?[] source = [];

    public Text? target;

    public string emptyText = "No spins yet since you sat down.";

    protected override void OnEnable()
    {
        if (target == null)
            return;
        var numbers = source.Where(t => t != null && t.text.Length > 0).Select(t => t!.text).ToArray();
        target.text = numbers.Length == 0 ? emptyText : "Newest first:   " + string.Join("   ", numbers);
    }
}
