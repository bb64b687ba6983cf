using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InputFieldTests()
    {
        ProcessState.Reset();
        new GameObject("EventSystem").Add<EventSystem>();
    }

    public void Dispose() => ProcessState.Reset();

    private static InputField NewField(string name, float y, ContentType type = ContentType.Standard)
    {
        var go = new GameObject(name);
        go.transform.Place(960, y, 400, 60);
        go.Add<Image>();
        var label = new GameObject("Text", go.transform).Add<Text>();
        return go.Add<InputField>(f =>
        {
            f.contentType = type;
            f.textComponent = label;
        });
    }

    [Fact]
    public void Typing_backspace_and_tab_edit_the_focused_field_and_a_password_shows_dots()
    {
        // Protects the login form: what the player types is what is sent, and the password is never shown.
        var user = NewField("UserText", 400);
        var password = NewField("PasswordText", 500, ContentType.Password);
        var edits = new List<string>();
        user.onEndEdit.AddListener(t => edits.Add($"end {t}"));

        _host.Type("UserText", "demoo");
        _host.PressKey(KeyCode.Backspace);
        _host.PressKey(KeyCode.Tab);
        Input.FeedText("p\"w ü");
        _host.Step();

        Assert.Equal("demo", user.text);
        Assert.Equal("demo", user.textComponent!.text);
        Assert.Equal("p\"w ü", password.text);
        Assert.Equal("•••••", password.DisplayText);
        Assert.Equal("•••••", password.textComponent!.text);
        Assert.True(password.isFocused);
        Assert.Equal(["end demo"], edits);

        _host.PressKey(KeyCode.Tab);
        Assert.True(user.isFocused);
        _host.Type("PasswordText", "x");
        Assert.Equal("x", password.text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_no_text()
    {
        // Protects forms that are locked while a request is out.
        var field = NewField("UserText", 400);
        field.interactable = false;

        Assert.Throws<InvalidOperationException>(() => _host.Type("UserText", "abc"));
        Assert.Equal("", field.text);
    }
}
