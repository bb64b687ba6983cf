using Velmora.Engine;
using Velmora.Engine.SceneData;
using Velmora.Scenes;

namespace Velmora.Client.Tests.Scenes;

[Collection(ClientCollection.Name)]
public sealed class SceneFileRoundTripTests : IDisposable
{
    public SceneFileRoundTripTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Every_scene_of_the_build_list_reads_back_into_the_same_tree()
    {
        // Bundles carry scenes as files: each scene written, read and written again must give the same text,
        // so every operation the screens bind is on the list of bindable operations.
        SceneCatalog.RegisterAll();
        var problems = new List<string>();
        Assert.True(SceneManager.sceneCountInBuildSettings >= 4);
        for (var i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
        {
            var name = SceneManager.GetSceneNameByBuildIndex(i)!;
            if (name == MainSceneBuilder.Name)
            {
                // The boot scene holds the updater and the other process-wide parts: it is never a file.
                var refused = Assert.Throws<SceneFileException>(() => SceneFile.WriteBuilt(name));
                Assert.Contains("is not registered for scene files", refused.Message, StringComparison.Ordinal);
                continue;
            }
            try
            {
                var first = SceneFile.WriteBuilt(name);
                var file = SceneFile.Parse(first);
                Assert.Equal(name, file.sceneName);
                SceneManager.AddBundleScene(name, file.Build);
                var second = SceneFile.WriteBuilt(name);
                SceneManager.RemoveBundleScene(name);
                if (first != second)
                    problems.Add($"{name}: the second writing differs at character {FirstDifference(first, second)}");
            }
            catch (SceneFileException e)
            {
                problems.Add($"{name}: {e.Message}");
            }
        }
        Assert.Empty(problems);
    }

    private static int FirstDifference(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
                return i;
        }
        return n;
    }
}
