using System.Numerics;
using Velmora.Engine.Hosting;
using Velmora.Engine.SceneData;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.SceneData;

[Collection(EngineCollection.Name)]
public sealed class SceneFileTests : IDisposable
{
    private const string SceneName = "Probe";

    public SceneFileTests()
    {
        ProcessState.Reset();
        SceneTypes.Register(typeof(Probe));
        SceneTypes.AllowOperations(typeof(Probe), nameof(Probe.Tap), nameof(Probe.Flip), nameof(Probe.Pick));
        SceneTypes.AllowTapOperations(typeof(Probe), nameof(Probe.Leave));
    }

    public void Dispose() => ProcessState.Reset();

    public enum Mode
    {
        Idle,
        Spinning,
    }

    [Serializable]
    private sealed class Slot
    {
        public string name = "";
        public Probe? owner;
        public List<float> weights = [];
    }

    private struct Point
    {
        public float x;
        public float y;
    }

    private sealed class Probe : Component
    {
        public int count;
        public double amount;
        public string? label;
        public Mode mode;
        public GameObject? other;
        public Image? picture;
        public Transform? place;
        public Probe? self;
        public List<int> numbers = [];
        public Dictionary<string, int> map = [];
        public Dictionary<int, Image?> images = [];
        public Slot[] slots = [];
        public Point point;
        public Color tint = Color.white;
        public Sprite? sprite;
        public UIEvent onTap = new();
        public UIEvent<bool> onFlip = new();
        public Action? whenDone;
        [SerializeField]
        internal int hidden = 3;

        [NonSerialized]
        public List<string> calls = [];

        public void Tap(int n) => calls.Add("Tap " + n);

        public void Flip(bool on) => calls.Add("Flip " + on);

        public void Pick(Image? image, string word) => calls.Add("Pick " + image?.name + " " + word);

        // Allowed on a button's click only, as quitting is.
        public void Leave(int n) => calls.Add("Leave " + n);

        // Public, but not among the operations a file may bind.
        public void Wipe(int n) => calls.Add("Wipe " + n);
    }

    private static string Build(Action<GameObject, Probe>? extra = null)
    {
        SceneManager.Register(SceneName, _ =>
        {
            var root = new GameObject("Root") { layer = 5, tag = "Table" };
            root.transform.localPosition = new Vector2(10.5f, -3);
            root.transform.localRotation = 12.25f;
            root.transform.localScale = new Vector2(2, 0.5f);
            root.transform.size = new Vector2(1920, 1080);
            var hidden = new GameObject("Hidden", root.transform);
            hidden.SetActive(false);
            var picture = new GameObject("Picture", hidden.transform).Add<Image>(i =>
            {
                i.spriteName = "chip_100";
                i.fillAmount = 0.25f;
                i.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            });
            var probe = root.Add<Probe>(p =>
            {
                p.count = 17;
                p.amount = 1234.5;
                p.label = "two\nlines \"quoted\"";
                p.mode = Mode.Spinning;
                p.other = hidden;
                p.picture = picture;
                p.place = picture.transform;
                p.numbers = [3, 1, 2];
                p.map = new() { ["red_bet"] = 10, ["0~1"] = 5 };
                p.images = new() { [4] = picture, [5] = null };
                p.point = new Point { x = 1.5f, y = -2 };
                p.tint = new Color(1, 0, 0, 0.5f);
                p.sprite = Sprite.Get("wheel");
                p.hidden = 9;
            });
            probe.self = probe;
            probe.slots = [new Slot { name = "a", owner = probe, weights = [0.5f] }, new Slot()];
            probe.enabled = false;
            // A method bound straight, operations with fixed arguments, several operations in one listener, a control's value.
            probe.onTap.AddCall(() => probe.Tap(7));
            probe.onTap.AddCall(() => hidden.SetActive(true));
            probe.onTap.AddCall(() => probe.Tap(1), () => probe.Pick(picture, "word"));
            probe.onFlip.AddListener(probe.Flip);
            probe.whenDone = Listener.Of(() => probe.Tap(99));
            new GameObject("Exit", root.transform).Add<Button>().onClick.AddCall(() => probe.Leave(5));
            extra?.Invoke(root, probe);
        });
        return SceneFile.WriteBuilt(SceneName);
    }

    [Fact]
    public void A_written_scene_reads_back_into_the_same_tree_and_plays_like_the_built_one()
    {
        // Protects scenes as data: every kind of value, every reference and every listener survives the file.
        var text = Build();
        var file = SceneFile.Parse(text);
        SceneManager.AddBundleScene(SceneName, file.Build);
        Assert.Equal(text, SceneFile.WriteBuilt(SceneName));

        var host = new HeadlessHost();
        SceneManager.LoadScene(SceneName, LoadSceneMode.Additive);
        host.Step();
        var scene = SceneManager.GetSceneByName(SceneName)!;
        Assert.Equal(-1, scene.buildIndex);
        var root = Assert.Single(scene.GetRootGameObjects());
        var p = root.GetComponent<Probe>()!;
        Assert.Equal((5, "Table", new Vector2(10.5f, -3), 12.25f, new Vector2(2, 0.5f), new Vector2(1920, 1080)),
            (root.layer, root.tag, root.transform.localPosition, root.transform.localRotation, root.transform.localScale, root.transform.size));
        Assert.False(p.enabled);
        Assert.Equal((17, 1234.5, "two\nlines \"quoted\"", Mode.Spinning, 9), (p.count, p.amount, p.label, p.mode, p.hidden));
        var hidden = root.transform.GetChild(0).gameObject;
        Assert.False(hidden.activeSelf);
        Assert.Same(hidden, p.other);
        Assert.Same(p.picture, hidden.transform.GetChild(0).GetComponent<Image>());
        Assert.Same(p.picture!.transform, p.place);
        Assert.Same(p, p.self);
        Assert.Equal(("chip_100", 0.25f, new Color(0.1f, 0.2f, 0.3f, 0.4f)), (p.picture.spriteName, p.picture.fillAmount, p.picture.color));
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal(new Dictionary<string, int> { ["red_bet"] = 10, ["0~1"] = 5 }, p.map);
        Assert.Same(p.picture, p.images[4]);
        Assert.Null(p.images[5]);
        Assert.Equal(("a", 0.5f), (p.slots[0].name, p.slots[0].weights[0]));
        Assert.Same(p, p.slots[0].owner);
        Assert.Equal((1.5f, -2f), (p.point.x, p.point.y));
        Assert.Equal(new Color(1, 0, 0, 0.5f), p.tint);
        Assert.Same(Sprite.Get("wheel"), p.sprite);

        p.onTap.Invoke();
        p.onFlip.Invoke(true);
        p.whenDone!();
        Assert.Equal(["Tap 7", "Tap 1", "Pick Picture word", "Flip True", "Tap 99"], p.calls);
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void A_copy_of_a_read_object_calls_its_own_components()
    {
        // A template read from a file is copied at run time (chips, rows): the copy's listeners must target the copy.
        SceneManager.AddBundleScene(SceneName, SceneFile.Parse(Build()).Build);
        var host = new HeadlessHost();
        SceneManager.LoadScene(SceneName, LoadSceneMode.Additive);
        host.Step();
        var original = EngineObject.FindObjectOfType<Probe>(includeInactive: true)!;
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Probe>()!;
        copy.onTap.Invoke();
        Assert.Equal(["Tap 7", "Tap 1", "Pick Picture word"], copy.calls);
        Assert.Empty(original.calls);
    }

    // Each row breaks a good file one way; the refusal names the fault and nothing is built.
    [Theory]
    [InlineData("{\"format\":", "not JSON")]
    [InlineData("[1,2]", "not a scene file")]
    [InlineData("{\"format\":\"velmora-scene\",\"version\":2,\"scene\":\"Probe\",\"roots\":[]}", "version")]
    [InlineData("\"type\": \"Velmora.Engine.Tests.SceneData.SceneFileTests+Probe\"=>\"type\": \"System.Diagnostics.Process\"", "unknown component type 'System.Diagnostics.Process'")]
    [InlineData("\"$ref\": 3=>\"$ref\": 4040", "refers to id 4040, which is not in the scene")]
    [InlineData("\"count\": 17=>\"countt\": 17", "no serialised field 'countt'")]
    [InlineData("\"count\": 17=>\"count\": \"many\"", "expects a number")]
    // Numbers are read as their field's type exactly: no rounding, no overflow, no text for a double.
    [InlineData("\"count\": 17=>\"count\": 17.5", "17.5 is not a whole number, as a Int32 must be")]
    [InlineData("\"count\": 17=>\"count\": 1e20", "1e20 is out of range for a Int32")]
    [InlineData("\"count\": 17=>\"count\": 1e40", "is out of range for a Int32")]
    [InlineData("\"amount\": 1234.5=>\"amount\": \"abc\"", "expects a number, not 'abc'")]
    [InlineData("\"amount\": 1234.5=>\"amount\": 1e400", "expects a number within the range of a Double")]
    [InlineData("\"rotation\": 12.25=>\"rotation\": 1e39", "is out of range for a Single")]
    [InlineData("\"mode\": \"Spinning\"=>\"mode\": \"7\"", "'7' is not a Mode")]
    [InlineData("\"mode\": \"Spinning\"=>\"mode\": \"Idle, Spinning\"", "'Idle, Spinning' is not a Mode")]
    [InlineData("\"layer\": 5=>\"layer\": 5.000001", "is not a whole number")]
    [InlineData("\"mode\": \"Spinning\"=>\"mode\": \"Flying\"", "is not a Mode")]
    [InlineData("\"method\": \"Tap\"=>\"method\": \"StartCoroutine\"", "Probe.StartCoroutine is not an operation a scene file may bind")]
    [InlineData("\"method\": \"SetActive\"=>\"method\": \"AddComponent\"", "GameObject.AddComponent is not an operation a scene file may bind")]
    // A public operation of a registered type that is not on the type's list.
    [InlineData("\"method\": \"Tap\"=>\"method\": \"Wipe\"", "Probe.Wipe is not an operation a scene file may bind")]
    [InlineData("\"method\": \"Tap\"=>\"method\": \"set_enabled\"", "Probe.set_enabled is not an operation a scene file may bind")]
    [InlineData("\"method\": \"Tap\"=>\"method\": \"Nowhere\"", "has no operation 'Nowhere'")]
    // A tap-only operation moved from the button's click to another event.
    [InlineData("\"method\": \"Tap\"=>\"method\": \"Leave\"", "Probe.Leave may be bound to a button's click only")]
    [InlineData("\"name\": \"Hidden\",=>\"name\": \"Hidden\", \"script\": \"rm\",", "unknown entry 'script'")]
    public void A_broken_file_is_refused_with_a_clear_error_and_nothing_is_built(string edit, string expected)
    {
        var good = Build();
        string text;
        if (edit.Contains("=>", StringComparison.Ordinal))
        {
            var parts = edit.Split("=>");
            Assert.Contains(parts[0], good);
            var at = good.IndexOf(parts[0], StringComparison.Ordinal);
            text = good[..at] + parts[1] + good[(at + parts[0].Length)..];
        }
        else
        {
            text = edit;
        }
        var error = Assert.Throws<SceneFileException>(() => SceneFile.Parse(text));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Equal(0, SceneManager.sceneCount);
    }

    private sealed class Moved : Component
    {
        public int count;
    }

    [Fact]
    public void A_type_that_moved_is_written_under_its_stored_name_and_read_under_either()
    {
        // Protects bundles in players' caches when a component moves to another namespace: files keep its first name.
        SceneTypes.Register(typeof(Moved));
        SceneTypes.SetStoredName(typeof(Moved), "Velmora.Moved");
        var text = Build((root, _) => root.Add<Moved>(m => m.count = 4));
        Assert.Contains("\"type\": \"Velmora.Moved\"", text, StringComparison.Ordinal);
        var full = text.Replace("\"type\": \"Velmora.Moved\"", $"\"type\": \"{typeof(Moved).FullName}\"", StringComparison.Ordinal);
        foreach (var file in new[] { text, full })
        {
            SceneManager.AddBundleScene(SceneName, SceneFile.Parse(file).Build);
            Assert.Equal(text, SceneFile.WriteBuilt(SceneName));
            SceneManager.RemoveBundleScene(SceneName);
        }
    }

    private sealed class Unlisted : Component;

    private sealed class Kept : Component;

    // Each row builds something a file cannot hold; the writer refuses it instead of losing it.
    [Theory]
    [InlineData("unregistered", "is not registered")]
    [InlineData("outside", "not an object of this scene")]
    [InlineData("static call", "cannot be stored in a scene file")]
    [InlineData("computed argument", "cannot be stored in a scene file")]
    [InlineData("operation off the list", "the listener calls Probe.Wipe, which a scene file may not bind")]
    [InlineData("tap-only off a button", "the listener calls Probe.Leave, which a scene file may bind to a button's click only")]
    [InlineData("kept-out type", "is not registered")]
    public void What_a_file_cannot_hold_is_refused_when_written(string fault, string expected)
    {
        var stranger = new GameObject("Stranger");
        var error = Assert.Throws<SceneFileException>(() => Build((root, probe) =>
        {
            switch (fault)
            {
                case "unregistered":
                    root.AddComponent<Unlisted>();
                    break;
                case "outside":
                    probe.other = stranger;
                    break;
                case "static call":
                    probe.onTap.AddListener(() => Console.WriteLine());
                    break;
                case "tap-only off a button":
                    probe.onTap.AddCall(() => probe.Leave(1));
                    break;
                case "operation off the list":
                    probe.onTap.AddCall(() => probe.Wipe(3));
                    break;
                case "kept-out type":
                    // Kept out first, then registered (as an assembly's registration would): it stays out.
                    SceneTypes.KeepOut(typeof(Kept));
                    SceneTypes.Register(typeof(Kept));
                    root.AddComponent<Kept>();
                    break;
                default:
                    probe.onTap.AddListener(() => probe.Tap(probe.numbers.Count + 1));
                    break;
            }
        }));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
