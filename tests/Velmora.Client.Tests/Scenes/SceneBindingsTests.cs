using System.Linq.Expressions;
using Velmora.Engine;
using Velmora.Engine.SceneData;
using Velmora.Engine.UI;
using Velmora.Scenes;

namespace Velmora.Client.Tests.Scenes;

[Collection(ClientCollection.Name)]
public sealed class SceneBindingsTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("velmora-bindings-").FullName;

    public SceneBindingsTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_out, recursive: true);
    }

    // Each row puts into the lobby a control that a content bundle must never carry; the build refuses to write it.
    [Theory]
    // A public operation of a screen's component that no screen binds.
    [InlineData("off the list", "the listener calls LobbyManager.EligibleGame, which a scene file may not bind")]
    // The updater's download, from a button in a screen.
    [InlineData("updater", "LobbyManager/Stray / Button.onClick: the listener calls ApkInstaller.OnBtnUpdateNow, which a scene file may not bind")]
    // Quitting is bound to a button's click only: never to typing in a field.
    [InlineData("quit on typing", "the listener calls LobbyManager.GameQuit, which a scene file may bind to a button's click only")]
    // Switching a component on or off is not an operation of the list either.
    [InlineData("switch", "the listener calls Component.set_enabled")]
    public void The_bundle_build_refuses_a_screen_that_binds_outside_the_list(string fault, string expected)
    {
        // Protects the list and the screens from drifting apart: a screen the list does not cover is never published.
        SceneCatalog.RegisterAll();
        SceneManager.Register(LobbyBuilder.Name, scene =>
        {
            LobbyBuilder.Build(scene);
            var root = scene.GetRootGameObjects()[0];
            var lobby = root.GetComponentInChildren<LobbyManager>(includeInactive: true)!;
            var button = new GameObject("Stray", root.transform).Add<Button>();
            switch (fault)
            {
                case "off the list":
                    button.onClick.AddListener(lobby.EligibleGame);
                    break;
                case "quit on typing":
                    button.gameObject.AddComponent<InputField>().onValueChanged.AddCall(_ => lobby.GameQuit());
                    break;
                case "updater":
                    button.onClick.AddListener(button.gameObject.AddComponent<ApkInstaller>().OnBtnUpdateNow);
                    break;
                default:
                    // An expression cannot assign: the click's operation is the setter itself.
                    var setter = typeof(Component).GetProperty(nameof(Component.enabled))!.SetMethod!;
                    button.onClick.AddCall(Expression.Lambda<Action>(Expression.Call(Expression.Constant(lobby), setter, Expression.Constant(false))));
                    break;
            }
        });
        var refused = Assert.Throws<SceneFileException>(() => BundleBuild.Write(_out, "http://127.0.0.1/"));
        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
    }
}
