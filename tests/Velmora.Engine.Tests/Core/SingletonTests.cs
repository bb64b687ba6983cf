using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SingletonTests()
    {
        ProcessState.Reset();
        Keeper.Live.Reset();
        // The boot scene makes the first keeper; each screen makes another, as a reloaded boot scene would.
        SceneManager.Register("MainScene", _ => new GameObject("first").Add<Keeper>());
        SceneManager.Register("Lobby", _ => new GameObject("copy").Add<Keeper>());
    }

    public void Dispose()
    {
        Keeper.Live.Reset();
        Resident.Live.Reset();
        ProcessState.Reset();
    }

    [Fact]
    public void The_first_claims_and_survives_loads_a_copy_destroys_itself_and_destroying_the_holder_frees_the_claim()
    {
        // Protects the process-wide components: exactly one lives, across screens, and a new one can follow it.
        SceneManager.LoadScene("MainScene");
        _host.Step();
        var first = Keeper.Live.Instance!;
        Assert.Equal("first", first.name);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, first.gameObject.scene.name);

        SceneManager.LoadScene("Lobby");
        _host.Step();
        _host.Step();
        Assert.Same(first, Keeper.Live.Instance);
        Assert.True(first);
        Assert.Null(GameObject.Find("copy"));

        // Until the end-of-frame removal the holder is alive and keeps the claim; then a newcomer takes it.
        EngineObject.Destroy(first.gameObject);
        new GameObject("early").Add<Keeper>();
        Assert.Same(first, Keeper.Live.Instance);
        _host.Step();
        Assert.Null(Keeper.Live.Instance);
        var next = new GameObject("next").Add<Keeper>();
        Assert.Same(next, Keeper.Live.Instance);

        EngineObject.Destroy(next.gameObject);
        _host.Step();
        Assert.Null(Keeper.Live.Instance);
    }

    [Fact]
    public void A_held_component_made_during_a_build_keeps_the_claim_when_it_wakes()
    {
        // Protects a lookup that makes the component while a scene is built: later lookups find that one.
        SceneManager.Register("Lobby", _ =>
        {
            var made = new GameObject("made").AddComponent<Keeper>();
            Keeper.Live.Hold(made);
            new GameObject("copy").Add<Keeper>();
        });
        SceneManager.LoadScene("Lobby");
        _host.Step();
        _host.Step();

        Assert.Equal("made", Keeper.Live.Instance!.name);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, Keeper.Live.Instance.gameObject.scene.name);
        Assert.Null(GameObject.Find("copy"));
    }

    [Fact]
    public void A_claim_that_stays_in_its_scene_still_destroys_copies_and_ends_with_the_scene()
    {
        // Protects a process-wide component of the boot scene: one instance, and none once its scene is gone.
        SceneManager.Register("MainScene", _ =>
        {
            new GameObject("first").Add<Resident>();
            new GameObject("copy").Add<Resident>();
        });
        SceneManager.LoadScene("MainScene");
        _host.Step();
        _host.Step();
        Assert.Equal("MainScene", Resident.Live.Instance!.gameObject.scene.name);
        Assert.Null(GameObject.Find("copy"));

        SceneManager.LoadScene("Lobby");
        _host.Step();
        _host.Step();
        Assert.Null(Resident.Live.Instance);
    }

    private sealed class Resident : Component
    {
        public static readonly Singleton<Resident> Live = new();

        protected override void Awake() => Live.Claim(this, keepAcrossLoads: false);

        protected override void OnDestroy() => Live.Release(this);
    }

    private sealed class Keeper : Component
    {
        public static readonly Singleton<Keeper> Live = new();

        protected override void Awake() => Live.Claim(this);

        protected override void OnDestroy() => Live.Release(this);
    }
}
