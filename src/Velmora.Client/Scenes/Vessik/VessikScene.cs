using Velmora.Engine;

namespace Velmora.Scenes;

/// <summary>The scene "Vessik": the timed table on burgundy felt.</summary>
public static class VessikScene
{
    public const string Name = "Vessik";

    public static void Build(Scene scene) => TimedTableScene.Build<VessikManager, VessikBetManager>(TimedTableLook.Vessik);
}
