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

    [Fact]
    public void A_file_written_by_an_earlier_build_opens_and_the_build_names_its_types_as_it_did()
    {
        // Bundles stay in players' caches across updates: a login screen the bundle build wrote before the
        // client's namespaces followed its folders opens, and the build still names each component the same way.
        SceneCatalog.RegisterAll();
        var stored = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Stored", "MainMenu.json"));
        var file = SceneFile.Parse(stored);
        SceneManager.AddBundleScene(file.sceneName, file.Build);
        var reread = SceneFile.WriteBuilt(file.sceneName);
        SceneManager.RemoveBundleScene(file.sceneName);
        Assert.Equal(TypeNames(stored), TypeNames(reread));
        Assert.Equal(TypeNames(stored), TypeNames(SceneFile.WriteBuilt(file.sceneName)));
    }

    private static string[] TypeNames(string sceneFile) =>
        [.. System.Text.RegularExpressions.Regex.Matches(sceneFile, "\"type\": \"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal)];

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
