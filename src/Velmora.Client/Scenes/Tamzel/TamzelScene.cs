using Velmora.Engine;

namespace Velmora.Scenes;

/// <summary>The scene "Tamzel": the timed table on green felt.</summary>
public static class TamzelScene
{
    public const string Name = "Tamzel";

    public static void Build(Scene scene) => TimedTableScene.Build<TamzelManager, TamzelBetManager>(TimedTableLook.Tamzel);
}
