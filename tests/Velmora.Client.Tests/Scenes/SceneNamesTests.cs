using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Scenes;

namespace Velmora.Client.Tests.Scenes;

[Collection(ClientCollection.Name)]
public sealed class SceneNamesTests : IDisposable
{
    public SceneNamesTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Every_built_scene_names_its_objects_uniquely()
    {
        // End-to-end tests find objects by name, so a repeated name would make them press the wrong one.
        using var peer = new ScriptedPeer();
        ClientSettings.GameServerPort = peer.Port;
        SceneCatalog.RegisterAll();
        var host = new HeadlessHost();
        var problems = new List<string>();
        Assert.True(SceneManager.sceneCountInBuildSettings > 0);
        for (var i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
        {
            var name = SceneManager.GetSceneNameByBuildIndex(i)!;
            var before = LiveRoots();
            SceneManager.LoadScene(name, LoadSceneMode.Additive);
            host.Step();
            var scene = SceneManager.GetSceneByName(name);
            Assert.NotNull(scene);
            // Read right after the build, before any Start could copy a template.
            var names = new List<string>();
            // Objects that survive scene loads have left the scene by now; they are the new surviving roots.
            var roots = scene.GetRootGameObjects().Union(LiveRoots().Except(before));
            foreach (var root in roots)
                Collect(root.transform, names);
            foreach (var group in names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1))
                problems.Add($"{name}: '{group.Key}' x{group.Count()}");
            Assert.DoesNotContain("", names);
            SceneManager.UnloadSceneAsync(name);
            host.Step();
        }
        Assert.Empty(problems);
    }

    private static HashSet<GameObject> LiveRoots() =>
        [.. SceneManager.GetLiveScenes().Where(s => s.name == SceneManager.DontDestroyOnLoadSceneName).SelectMany(s => s.GetRootGameObjects())];

    private static void Collect(Transform t, List<string> names)
    {
        names.Add(t.name);
        for (var i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), names);
    }
}
