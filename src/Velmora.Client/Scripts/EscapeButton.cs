using Velmora.Engine;

namespace Velmora;

/// <summary>The back key ends the application (used where no quit panel answers it).</summary>
public sealed class EscapeButton : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape))
            return;
        Debug.Log("Back button pressed");
        Application.Quit();
    }
}
