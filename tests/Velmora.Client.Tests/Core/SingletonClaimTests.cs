using System.Reflection;
using Velmora.Engine;
using Velmora.Engine.Hosting;

namespace Velmora.Client.Tests.Core;

[Collection(ClientCollection.Name)]
public sealed class SingletonClaimTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SingletonClaimTests()
    {
        ProcessState.Reset();
        SceneManager.Register("MainScene", _ => new GameObject("MainSceneRoot"));
        SceneManager.LoadScene("MainScene");
        _host.Step();
    }

    public void Dispose() => ProcessState.Reset();

    [Theory]
    // Each process-wide component that keeps the first claim; the first three subscribe events as they are enabled.
    [InlineData(typeof(DataHandler))]
    [InlineData(typeof(Velmora.PlayerAids.RealityCheckPanel))]
    [InlineData(typeof(Velmora.SafePlay.LimitsPanel))]
    [InlineData(typeof(MainController))]
    [InlineData(typeof(SceneLoader))]
    [InlineData(typeof(Velmora.UI.UIController))]
    [InlineData(typeof(InternetChecker))]
    [InlineData(typeof(AssetBundleLoader))]
    public void A_copy_that_loses_the_claim_is_out_of_play_from_that_moment(Type type)
    {
        // Protects the live instance from a copy made beside it (a reloaded boot scene): until the copy's
        // object goes at the end of the frame it hears no event and takes no frame.
        var first = new GameObject("First").AddComponent(type);
        _host.Step();
        var listening = Listeners();

        var copy = new GameObject("Copy");
        copy.AddComponent(type);

        Assert.False(copy.activeSelf);
        Assert.Equal(listening, Listeners());
        Assert.Same(first, Holder(type));
        _host.Step();
        Assert.True(copy == null);
        Assert.Same(first, Holder(type));
    }

    private static int Listeners()
    {
        var bus = EventDispatcher.Instance;
        return bus.EventNames.Sum(bus.ListenerCount);
    }

    // The class's own accessor of its live instance, whichever of the two spellings it has.
    private static object? Holder(Type type) =>
        (type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static) ?? type.GetProperty("instance", BindingFlags.Public | BindingFlags.Static))!.GetValue(null);
}
