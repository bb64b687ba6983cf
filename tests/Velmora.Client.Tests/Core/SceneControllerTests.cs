using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Client.Tests.Core;

[Collection(ClientCollection.Name)]
public sealed class SceneControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneControllerTests()
    {
        ProcessState.Reset();
        SceneManager.Register("MainScene", _ =>
        {
            new GameObject("MainController").Add<MainController>();
            new GameObject("SceneLoader").Add<SceneLoader>();
        });
        SceneManager.Register("Lobby", _ => new GameObject("LobbyRoot"));
        SceneManager.LoadScene("MainScene");
        _host.Step();
        Debug.Memory.Clear();
    }

    public void Dispose() => ProcessState.Reset();

    private static List<string> Lines() => Debug.Memory.Lines;

    [Fact]
    public void Direct_mode_loads_at_once_silently_and_unloads_with_three_lines()
    {
        MainController.Instance!.LoadScene("Lobby", LoadSceneMode.Additive);
        _host.Step();
        Assert.NotNull(SceneManager.GetSceneByName("Lobby"));
        Assert.Empty(Lines());

        MainController.Instance.UnloadSceneAsync("Lobby");
        _host.Step();
        Assert.Null(SceneManager.GetSceneByName("Lobby"));
        Assert.Equal(["Uload Scene : Lobby", "Unload Scene into ScenLoader", "Unloaded scene: Lobby"], Lines());
    }

    [Theory]
    // An empty name is refused before anything is asked of the engine.
    [InlineData("name", "", "Scene name is null or empty.")]
    // A negative build index is refused.
    [InlineData("index", "-1", "Scene index is invalid.")]
    [InlineData("async-name", "", "Scene name is null or empty.")]
    [InlineData("async-index", "-3", "Scene index is invalid.")]
    [InlineData("unload-index", "-1", "Scene index is invalid.")]
    public void Bad_requests_are_refused_with_their_error_line(string form, string arg, string error)
    {
        var loader = SceneLoader.instance!;
        var index = form.Contains("index", StringComparison.Ordinal) ? int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (form)
        {
            case "name": loader.LoadScene(arg, LoadSceneMode.Additive); break;
            case "index": loader.LoadScene(index, LoadSceneMode.Single); break;
            case "async-name": loader.LoadSceneAsync(arg, LoadSceneMode.Additive); break;
            case "async-index": loader.LoadSceneAsync(index, LoadSceneMode.Additive); break;
            default: loader.UnloadSceneAsync(index); break;
        }
        _host.Step();

        Assert.Equal([error], Lines());
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Loader_logs_each_request_after_or_before_as_it_is_made()
    {
        var loader = SceneLoader.instance!;
        loader.LoadScene("Lobby", LoadSceneMode.Additive);
        _host.Step();
        loader.UnloadSceneAsync(1);
        _host.Step();
        loader.LoadSceneAsync("Lobby", LoadSceneMode.Additive);
        _host.Step();
        _host.Step();

        Assert.Equal(
            ["Loading scene: Lobby :: Additive", "Unloading scene at index: 1", "Loading scene asynchronously: Lobby"],
            Lines());
        Assert.NotNull(SceneManager.GetSceneByName("Lobby"));
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object()
    {
        var first = MainController.Instance;
        var extra = new GameObject("Second").Add<MainController>();
        _host.Step();

        Assert.Same(first, MainController.Instance);
        Assert.True(extra.gameObject == null);
        Assert.True(first!.gameObject.scene.name == SceneManager.DontDestroyOnLoadSceneName);
    }
}
