/*
 * Exercises scene loading and unloading through SceneManager, driven frame by frame by a headless
 * host. The constructor clears the process-wide state and registers three scene builders, each
 * making one named object, so a test can tell from GameObject.Find whether a scene's contents
 * exist. Requests only queue work: a test asks for a load or unload, calls Step on the host, then
 * compares the loaded scene names. Because scenes, log entries and the build list are
 * process-wide, the tests run in the non-parallel engine collection and reset again on Dispose.
 */
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneManagerTests()
    {
        // The reset must come before the registrations. Registration order gives the build indexes
        // the tests rely on: MainScene 0, MainMenu 1, Lobby 2.
        ProcessState.Reset();
        SceneManager.Register("MainScene", _ => new GameObject("boot"));
        SceneManager.Register("MainMenu", _ => new GameObject("login"));
        SceneManager.Register("Lobby", _ => new GameObject("lobby"));
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Joins the loaded scene names in index order, so one comparison checks both the set and its
    /// order. With no scene loaded it gives an empty string.
    /// </summary>
    private static string Loaded()
    {
        var names = new List<string>();
        for (var i = 0; i < SceneManager.sceneCount; i++)
            names.Add(SceneManager.GetSceneAt(i).name);
        return string.Join(",", names);
    }

    [Fact]
    public void Screens_load_additively_over_the_boot_scene_by_name_and_by_build_index()
    {
        // Protects screen changes: unload the one in front and load the next in the same frame.
        SceneManager.LoadScene("MainScene");
        _host.Step();
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        _host.Step();
        Assert.Equal("MainScene,MainMenu", Loaded());
        Assert.Equal(1, SceneManager.GetSceneByName("MainMenu")!.buildIndex);
        // An additive load leaves the active scene as it was.
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("login"));

        SceneManager.UnloadSceneAsync("MainMenu");
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        // Neither request has taken effect yet; the single Step below carries out both the unload
        // and the load.
        Assert.Equal("MainScene,MainMenu", Loaded());
        _host.Step();
        Assert.Equal("MainScene,Lobby", Loaded());
        Assert.Null(GameObject.Find("login"));

        // The 2 is Lobby's build index, not its place among the loaded scenes, where it stands at
        // 1.
        SceneManager.UnloadSceneAsync(2);
        _host.Step();
        Assert.Equal("MainScene", Loaded());
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
        Assert.Equal("Lobby", SceneManager.GetSceneNameByBuildIndex(2));
    }

    [Fact]
    public void A_single_load_replaces_every_scene_but_objects_that_survive_loads()
    {
        // Protects the process-wide components of the boot scene across a reload.
        SceneManager.LoadScene("MainScene");
        _host.Step();
        // Moves the object out of MainScene into the separate scene for surviving objects.
        // Loaded() does not list that scene, so it gives just "Lobby" after the single load.
        EngineObject.DontDestroyOnLoad(GameObject.Find("boot")!);
        SceneManager.LoadScene("MainMenu", LoadSceneMode.Additive);
        _host.Step();

        SceneManager.LoadScene("Lobby");
        _host.Step();

        Assert.Equal("Lobby", Loaded());
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, GameObject.Find("boot")!.scene.name);
        Assert.Null(GameObject.Find("login"));
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_async_load_completes_a_frame_later_and_reports_its_progress()
    {
        // Protects loading overlays that show progress and wait for the end.
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, mode) => loaded.Add($"{s.name} {mode}");
        var op = SceneManager.LoadSceneAsync("Lobby", LoadSceneMode.Additive)!;
        // Starts at -1, a value no frame count has, so a callback that never ran cannot pass for
        // one.
        var completedAt = -1;
        op.completed += _ => completedAt = Time.frameCount;

        // The first frame takes the operation to 0.9 without listing the scene; the second
        // finishes it, raising completed while frameCount is 2.
        _host.Step();
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Equal("", Loaded());
        _host.Step();

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(2, completedAt);
        Assert.Equal(["Lobby Additive"], loaded);
    }

    /// <summary>
    /// Each row fills either the name or the index and leaves the other null, which picks the
    /// overload under test. With three scenes registered, 3 is the first index out of range.
    /// </summary>
    [Theory]
    // An empty name.
    [InlineData("", null, "Cannot load a scene with an empty name.")]
    // A name not in the build list.
    [InlineData("Tamzel", null, "Scene 'Tamzel' couldn't be loaded because it has not been added to the build list.")]
    // A negative build index, and one past the end of the list.
    [InlineData(null, -1, "Cannot load scene: invalid build index -1.")]
    [InlineData(null, 3, "Cannot load scene: invalid build index 3.")]
    public void A_bad_load_request_logs_a_clear_line_and_loads_nothing(string? name, int? index, string line)
    {
        // Protects the frame loop from a bad scene name: no exception, nothing loaded.
        if (name is not null)
        {
            SceneManager.LoadScene(name, LoadSceneMode.Additive);
            Assert.Null(SceneManager.LoadSceneAsync(name));
        }
        else
        {
            SceneManager.LoadScene(index!.Value, LoadSceneMode.Additive);
            Assert.Null(SceneManager.LoadSceneAsync(index.Value));
        }
        // An async load needs two frames to finish, so two steps would reveal a load that had
        // started anyway.
        _host.Step();
        _host.Step();

        Assert.Equal("", Loaded());
        // The line is expected twice, once from the immediate call and once from the async one.
        Assert.Equal([line, line], Debug.Memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_logs_and_changes_nothing()
    {
        // Protects a screen change that runs twice.
        SceneManager.LoadScene("MainScene");
        _host.Step();

        // Covers a registered scene that is not loaded, an empty name and a negative index; each
        // returns null and logs one error, hence the count of 3.
        Assert.Null(SceneManager.UnloadSceneAsync("Lobby"));
        Assert.Null(SceneManager.UnloadSceneAsync(""));
        Assert.Null(SceneManager.UnloadSceneAsync(-1));
        _host.Step();

        Assert.Equal("MainScene", Loaded());
        Assert.Equal(3, Debug.Memory.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Scene to unload is invalid", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_not_loaded_and_the_frame_goes_on()
    {
        // Protects the loop from a broken scene builder.
        SceneManager.Register("Broken", _ =>
        {
            // Made before the throw, so the test can check that objects of a half-built scene are
            // removed too.
            new GameObject("half");
            throw new InvalidOperationException("no table");
        });
        // Both loads fall in the same frame, with the broken one first, so Lobby appearing proves
        // that the failure does not stop the later request.
        SceneManager.LoadScene("Broken", LoadSceneMode.Additive);
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        _host.Step();

        Assert.Equal("Lobby", Loaded());
        Assert.Null(GameObject.Find("half"));
        Assert.True(Debug.Memory.Contains("Scene 'Broken' failed to build: System.InvalidOperationException: no table", LogLevel.Error));
    }
}
