using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Velmora.Desktop.Automation;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests.Automation;

[Collection(DesktopCollection.Name)]
public sealed class AutomationEndpointTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AutomationEndpoint _endpoint;
    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;
    private Text _label = null!;
    private InputField _password = null!;
    private readonly List<KeyCode> _keys = [];
    private readonly List<PointerButton> _clicks = [];
    private bool _quitClicked;

    public AutomationEndpointTests()
    {
        ProcessState.Reset();
        SceneManager.Register("Table", BuildScene);
        SceneManager.LoadScene("Table");
        _host.Step();
        _endpoint = new AutomationEndpoint(0, new HalfScaleSurface());
        // The fixed point between frames, as the window host has it.
        _host.BeforeFrame = _ => _endpoint.Pump();
        _client = new TcpClient("127.0.0.1", _endpoint.Port) { NoDelay = true, ReceiveTimeout = 5000 };
        var stream = _client.GetStream();
        _reader = new StreamReader(stream, new UTF8Encoding(false));
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public void Dispose()
    {
        _client.Dispose();
        _endpoint.Dispose();
        ProcessState.Reset();
    }

    private void BuildScene(Scene scene)
    {
        var root = new GameObject("Root");
        var button = new GameObject("Spin", root.transform);
        button.transform.localPosition = new Vector2(400, 300);
        button.transform.size = new Vector2(200, 80);
        button.Add<Image>();
        var b = button.Add<Button>();
        b.onClick.AddListener(() => _label.text = "spun");
        var caption = new GameObject("Caption", button.transform);
        caption.transform.size = new Vector2(200, 80);
        caption.Add<Text>(t => t.text = "Spin");
        var labelGo = new GameObject("Result", root.transform);
        labelGo.transform.localPosition = new Vector2(400, 500);
        labelGo.transform.size = new Vector2(300, 40);
        _label = labelGo.Add<Text>(t => t.text = "idle");
        var spot = new GameObject("17", root.transform);
        spot.transform.localPosition = new Vector2(800, 300);
        spot.transform.size = new Vector2(80, 100);
        spot.Add<Image>();
        spot.Add<ClickRecorder>(r => r.clicks = _clicks);
        var fieldGo = new GameObject("PasswordText", root.transform);
        fieldGo.transform.localPosition = new Vector2(400, 700);
        fieldGo.transform.size = new Vector2(400, 60);
        fieldGo.Add<Image>();
        var fieldText = new GameObject("PasswordText Text", fieldGo.transform);
        fieldText.transform.size = new Vector2(380, 60);
        var shown = fieldText.Add<Text>();
        _password = fieldGo.Add<InputField>(f =>
        {
            f.contentType = ContentType.Password;
            f.textComponent = shown;
        });
        _password.SetTextWithoutNotify("old");
        var quit = new GameObject("Quit", root.transform);
        quit.transform.localPosition = new Vector2(1200, 100);
        quit.transform.size = new Vector2(120, 60);
        quit.Add<Image>();
        quit.Add<Button>().onClick.AddListener(() =>
        {
            _quitClicked = true;
            Application.Quit();
        });
        var hidden = new GameObject("Hidden", root.transform);
        hidden.Add<Button>();
        hidden.SetActive(false);
        new GameObject("EventSystem").Add<EventSystem>();
        new GameObject("Keys").Add<KeyRecorder>(k => k.keys = _keys);
        _ = scene;
    }

    /// <summary>Sends one request line, runs frames until the endpoint has answered it, and reads the reply.</summary>
    private JsonElement Ask(string request)
    {
        _writer.WriteLine(request);
        // Frames run far faster than bytes cross the socket: wait for the request to arrive first.
        Assert.True(_endpoint.Arrived.Wait(TimeSpan.FromSeconds(5)), "the request never arrived: " + request);
        Assert.True(_host.RunUntil(() => !_endpoint.IsWorking, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10)), "no reply to " + request);
        var line = _reader.ReadLine();
        Assert.NotNull(line);
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_click_that_quits_the_program_is_answered_before_the_endpoint_closes()
    {
        // Protects a driver's last step: the quit button's click is answered, not cut off by the shutdown.
        _writer.WriteLine("{\"cmd\":\"click\",\"name\":\"Quit\"}");
        Assert.True(_endpoint.Arrived.Wait(TimeSpan.FromSeconds(5)));
        // The click itself is waited for, not the process-wide quit flag, which other code may also set.
        Assert.True(_host.RunUntil(() => _quitClicked, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10)));
        // The window host leaves its loop after that frame and closes the endpoint.
        _endpoint.Dispose();

        var line = _reader.ReadLine();
        Assert.NotNull(line);
        using var reply = JsonDocument.Parse(line);
        AssertOk(reply.RootElement);
        Assert.Equal("Quit", reply.RootElement.GetProperty("clicked").GetString());
    }

    private static void AssertOk(JsonElement reply) => Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());

    [Fact]
    public void Lists_scenes_and_objects_with_paths_texts_and_window_rects()
    {
        // Protects what end-to-end tests read: loaded scenes, object paths, texts (a password only as dots), interactable, window rectangles.
        var scenes = Ask("{\"cmd\":\"scenes\"}");
        AssertOk(scenes);
        Assert.Equal(["Table"], scenes.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));

        var reply = Ask("{\"cmd\":\"objects\",\"scene\":\"Table\"}");
        AssertOk(reply);
        var objects = reply.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        var spin = objects["Table/Root/Spin"];
        Assert.Equal("Spin", spin.GetProperty("name").GetString());
        Assert.True(spin.GetProperty("active").GetBoolean());
        Assert.True(spin.GetProperty("interactable").GetBoolean());
        // 200×80 centred on (400, 300), at half scale in a window with a 10-pixel bar at the top.
        Assert.Equal([150f, 140f, 100f, 40f], spin.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal("Spin", objects["Table/Root/Spin/Caption"].GetProperty("text").GetString());
        Assert.Equal("•••", objects["Table/Root/PasswordText"].GetProperty("text").GetString());
        Assert.Equal("•••", objects["Table/Root/PasswordText/PasswordText Text"].GetProperty("text").GetString());
        Assert.False(objects["Table/Root/Hidden"].GetProperty("active").GetBoolean());
        Assert.False(objects.ContainsKey("Table/Root/Spin/Caption/Nothing"));
    }

    [Theory]
    [InlineData("{\"cmd\":\"click\",\"name\":\"Caption\"}")]
    [InlineData("{\"cmd\":\"click\",\"path\":\"Table/Root/Spin\",\"button\":\"left\"}")]
    public void Click_goes_through_the_pointer_path(string request)
    {
        // Protects clicking by name or path: a real press and release at the object's centre, so a label on a button clicks the button.
        AssertOk(Ask(request));
        Assert.Equal("spun", _label.text);
    }

    [Fact]
    public void Right_click_reaches_the_spot_as_the_secondary_button()
    {
        // Protects removing a bet with the right button.
        AssertOk(Ask("{\"cmd\":\"click\",\"name\":\"17\",\"button\":\"right\"}"));
        Assert.Equal([PointerButton.Right], _clicks);
    }

    [Fact]
    public void Type_focuses_clears_and_types_and_key_presses_a_key()
    {
        // Protects typing into a field (after clearing it) and pressing the back key.
        var typed = Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"demo\",\"clear\":true}");
        AssertOk(typed);
        Assert.Equal("demo", _password.text);
        Assert.Equal("••••", typed.GetProperty("text").GetString());
        AssertOk(Ask("{\"cmd\":\"type\",\"name\":\"PasswordText\",\"text\":\"!\",\"clear\":false}"));
        Assert.Equal("demo!", _password.text);
        AssertOk(Ask("{\"cmd\":\"key\",\"key\":\"Escape\"}"));
        Assert.Contains(KeyCode.Escape, _keys);
    }

    [Theory]
    // Not JSON at all.
    [InlineData("click Spin", "not JSON")]
    // JSON, but not an object.
    [InlineData("[1,2]", "JSON object")]
    [InlineData("{\"name\":\"Spin\"}", "no \"cmd\"")]
    [InlineData("{\"cmd\":\"dance\"}", "Unknown command")]
    // Names no object, an inactive one, or a path that leads nowhere.
    [InlineData("{\"cmd\":\"click\",\"name\":\"Nobody\"}", "No active object named 'Nobody'")]
    [InlineData("{\"cmd\":\"click\",\"name\":\"Hidden\"}", "No active object named 'Hidden'")]
    [InlineData("{\"cmd\":\"click\",\"path\":\"Table/Root/Nowhere\"}", "No active object at")]
    [InlineData("{\"cmd\":\"click\",\"name\":\"Spin\",\"button\":\"thumb\"}", "\"button\"")]
    [InlineData("{\"cmd\":\"type\",\"name\":\"Spin\",\"text\":\"x\"}", "not an input field")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Hyper\"}", "Unknown key")]
    [InlineData("{\"cmd\":\"objects\",\"scene\":\"Lobby\"}", "No loaded scene named 'Lobby'")]
    [InlineData("{\"cmd\":\"screenshot\",\"file\":\"shot.png\"}", "draws no frames")]
    public void Bad_requests_get_an_error_and_the_endpoint_keeps_answering(string request, string error)
    {
        // Protects the endpoint against bad input: an error reply, and the next request still works.
        AssertOk(Ask("{\"cmd\":\"scenes\"}"));
        var reply = Ask(request);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Contains(error, reply.GetProperty("error").GetString(), StringComparison.Ordinal);
        AssertOk(Ask("{\"cmd\":\"scenes\"}"));
        Assert.Equal("idle", _label.text);
    }

    [Theory]
    // A web page posting to the port: the request line is not JSON, so the body line is never run.
    [InlineData("POST / HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 32\r\n\r\n{\"cmd\":\"click\",\"name\":\"Spin\"}\n", "its first line is not a JSON request")]
    // JSON, but not an object, as the first line.
    [InlineData("[\"click\"]\n{\"cmd\":\"click\",\"name\":\"Spin\"}\n", "its first line is not a JSON request")]
    public void A_connection_that_does_not_start_with_a_json_request_is_closed_unheard(string sent, string logged)
    {
        // Protects the game from other programs on the machine: nothing they send is run.
        using var other = Connect();
        other.GetStream().Write(Encoding.ASCII.GetBytes(sent));

        // The reader thread decides alone; frames run meanwhile, as they would in the window.
        Assert.True(_host.RunUntil(() => Debug.Memory.Contains(logged), maxFrames: int.MaxValue, realTimeout: TimeSpan.FromSeconds(10)));
        _host.RunFor(0.2);
        Assert.Empty(ReadToEnd(other));
        Assert.Equal("idle", _label.text);
        AssertOk(Ask("{\"cmd\":\"scenes\"}"));
    }

    [Fact]
    public void A_line_over_64_KiB_is_refused_and_its_connection_closed()
    {
        // Protects memory: a 300 MB line without a newline used to be held whole; reading stops at 64 KiB.
        using var other = Connect();
        var stream = other.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("{\"cmd\":\"scenes\"}\n"));
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 16 * 1024));
        try
        {
            for (var i = 0; i < 64; i++)
                stream.Write(chunk);
        }
        catch (IOException)
        {
            // The endpoint takes in what follows the refusal only for a moment; a slow writer may outlast it.
        }

        // The request before the long line may or may not be answered before the close; the refusal always is.
        var replies = Encoding.UTF8.GetString(ReadToEnd(other, pumpFrames: true)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(replies.Length, 1, 2);
        Assert.Contains("at most 65536 bytes", replies[^1], StringComparison.Ordinal);
        // Logged once the connection is closed: at once when the peer hangs up, else after the endpoint's moment of reading on.
        other.Dispose();
        Assert.True(SpinWait.SpinUntil(() => Debug.Memory.Contains("Automation connection closed: a request line over 64 KiB."), TimeSpan.FromSeconds(10)));
        _host.Step();
        AssertOk(Ask("{\"cmd\":\"scenes\"}"));
    }

    [Fact]
    public void Hover_shows_a_controls_hover_look_until_the_pointer_moves_on()
    {
        // Protects the gallery's hover pictures: the pointer rests on the control, as a player's mouse would.
        var spin = GameObject.Find("Spin")!.GetComponent<Button>()!;
        AssertOk(Ask("{\"cmd\":\"hover\",\"name\":\"Spin\"}"));
        Assert.Equal(spin.colors.highlightedColor, spin.CurrentTint);
        AssertOk(Ask("{\"cmd\":\"hover\",\"name\":\"Result\"}"));
        Assert.Equal(spin.colors.normalColor, spin.CurrentTint);
        Assert.False(Ask("{\"cmd\":\"hover\",\"name\":\"Nobody\"}").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void A_request_sent_just_before_hanging_up_still_runs()
    {
        // Protects "restart now" from a script: a client may send its last request and close at once.
        using (var last = new TcpClient("127.0.0.1", _endpoint.Port) { NoDelay = true })
        {
            last.GetStream().Write(Encoding.ASCII.GetBytes("{\"cmd\":\"click\",\"name\":\"Spin\"}\n"));
        }
        Assert.True(_endpoint.Arrived.Wait(TimeSpan.FromSeconds(5)), "the request never arrived");
        // No frame runs until the reading thread has also seen the end of the stream and closed its side:
        // only this fixture's own connection is left.
        Assert.True(SpinWait.SpinUntil(() => _endpoint.Connections == 1, TimeSpan.FromSeconds(5)), "the hang-up was never seen");
        Assert.True(_host.RunUntil(() => _label.text == "spun", maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10)), "the last request was dropped");
    }

    [Fact]
    public void A_connection_that_does_not_read_is_dropped_and_the_frames_go_on()
    {
        // Protects the frame: replies used to be written on the main thread, so a peer that did not read froze the game.
        for (var i = 0; i < 3000; i++)
            Debug.Log("line " + i + new string('x', 200));
        using var stalled = Connect(receiveBuffer: 1024);
        var request = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"cmd\":\"log\",\"since\":0}\n", 60)));
        stalled.GetStream().Write(request);

        var frames = 0;
        Assert.True(_host.RunUntil(() =>
        {
            frames++;
            return Debug.Memory.Contains("Automation connection closed: ");
        }, maxFrames: 100_000, realTimeout: TimeSpan.FromSeconds(20)), "the peer that does not read was never dropped");

        Assert.True(frames > 1);
        Assert.Single(Debug.Memory.Lines, l => l.StartsWith("Automation connection closed: ", StringComparison.Ordinal));
        // One more frame takes what the dropped peer left queued, so the next request is waited for afresh.
        _host.Step();
        AssertOk(Ask("{\"cmd\":\"scenes\"}"));
    }

    [Theory]
    // Only a ".png" name is written.
    [InlineData("shot.txt", false, "only as a .png file")]
    // An existing file is never replaced, whatever its name.
    [InlineData("kept.png", true, "never replaces a file")]
    // A new ".png" name is taken (this host draws nothing, so nothing is left behind).
    [InlineData("new.png", false, "draws no frames")]
    public void A_screenshot_is_written_only_as_a_new_png(string name, bool exists, string error)
    {
        // Protects the player's files: a screenshot request used to overwrite any file it named.
        var folder = Directory.CreateTempSubdirectory("velmora-shot-").FullName;
        try
        {
            var path = Path.Combine(folder, name);
            if (exists)
                File.WriteAllText(path, "the player's file");
            AssertOk(Ask("{\"cmd\":\"scenes\"}"));

            var reply = Ask("{\"cmd\":\"screenshot\",\"file\":" + JsonSerializer.Serialize(path) + "}");

            Assert.False(reply.GetProperty("ok").GetBoolean());
            Assert.Contains(error, reply.GetProperty("error").GetString(), StringComparison.Ordinal);
            Assert.Equal(exists, File.Exists(path));
            if (exists)
                Assert.Equal("the player's file", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private TcpClient Connect(int? receiveBuffer = null)
    {
        var client = new TcpClient { NoDelay = true, ReceiveTimeout = 10_000 };
        if (receiveBuffer is { } size)
            client.ReceiveBufferSize = size;
        client.Connect("127.0.0.1", _endpoint.Port);
        return client;
    }

    /// <summary>Everything the endpoint writes until it closes the connection, running frames meanwhile when asked.</summary>
    private byte[] ReadToEnd(TcpClient client, bool pumpFrames = false)
    {
        // The socket itself: after a failed write the client no longer counts as connected and
        // GetStream refuses, yet what arrived before is still there to read.
        var socket = client.Client;
        var all = new MemoryStream();
        var buffer = new byte[4096];
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (pumpFrames)
                _host.Step();
            try
            {
                if (!socket.Poll(TimeSpan.FromMilliseconds(100), SelectMode.SelectRead))
                    continue;
                var n = socket.Receive(buffer);
                if (n == 0)
                    return all.ToArray();
                all.Write(buffer, 0, n);
            }
            catch (SocketException)
            {
                // Reset: the bytes that came before it were read first.
                return all.ToArray();
            }
        }
        throw new TimeoutException("The endpoint did not close the connection.");
    }

    [Fact]
    public void Log_returns_lines_from_a_number_on_with_levels()
    {
        // Protects reading the log in steps: "since" skips what was read, "next" says where to go on.
        Debug.Log("first");
        Debug.LogWarning("second");
        var all = Ask("{\"cmd\":\"log\",\"since\":0}");
        AssertOk(all);
        var lines = all.GetProperty("lines").EnumerateArray().ToList();
        var second = lines.Single(l => l.GetProperty("text").GetString() == "second");
        Assert.Equal("Warning", second.GetProperty("level").GetString());
        var n = second.GetProperty("n").GetInt64();
        var later = Ask("{\"cmd\":\"log\",\"since\":" + n + "}");
        Assert.Equal("second", later.GetProperty("lines")[0].GetProperty("text").GetString());
        Assert.DoesNotContain(later.GetProperty("lines").EnumerateArray(), l => l.GetProperty("text").GetString() == "first");
        Assert.True(later.GetProperty("next").GetInt64() > n);
    }

    /// <summary>A window at half the design scale with a 10-pixel bar at the top; it draws nothing.</summary>
    private sealed class HalfScaleSurface : IAutomationSurface
    {
        public Vector2 DesignToWindow(Vector2 design) => design * 0.5f + new Vector2(0, 10);

        public bool RequestScreenshot(string path) => false;

        public ScreenshotResult? TakeScreenshotResult() => null;
    }

    /// <summary>Records the buttons of clicks on its object.</summary>
    private sealed class ClickRecorder : Component, IPointerClickHandler
    {
        public List<PointerButton> clicks = [];

        public void OnPointerClick(PointerEventData eventData) => clicks.Add(eventData.button);
    }

    /// <summary>Records the keys that went down.</summary>
    private sealed class KeyRecorder : Component
    {
        public List<KeyCode> keys = [];

        protected override void Update()
        {
            foreach (var k in new[] { KeyCode.Escape, KeyCode.Tab, KeyCode.Return })
            {
                if (Input.GetKeyDown(k))
                    keys.Add(k);
            }
        }
    }
}
