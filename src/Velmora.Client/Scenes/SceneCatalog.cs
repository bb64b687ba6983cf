using Velmora.Engine;
using Velmora.Scenes.Tables;

namespace Velmora.Scenes;

/// <summary>The build list: every scene the application holds, in build-index order.</summary>
public static class SceneCatalog
{
    /// <summary>Registers every scene builder with the engine (index 0 is the boot scene).</summary>
    public static void RegisterAll()
    {
        // Scene files (content bundles) may name the game's own components and bind what the screens bind.
        SceneBindings.Register();
        // In build-index order: the boot scene, the login screen, the lobby, then the tables in lobby order.
        SceneManager.Register(MainSceneBuilder.Name, MainSceneBuilder.Build);
        SceneManager.Register(MainMenuBuilder.Name, MainMenuBuilder.Build);
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        foreach (var table in GameTables.All)
            SceneManager.Register(table.Name, table.Build);
    }
}
