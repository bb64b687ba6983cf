using Velmora.Engine.Data;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;
using Velmora.Engine.SceneData;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Data;

[Collection(EngineCollection.Name)]
public sealed class DataFieldsTests : IDisposable
{
    private const string SceneName = "Fields";

    public DataFieldsTests()
    {
        ProcessState.Reset();
        SceneTypes.Register(typeof(Holder));
        SceneTypes.AllowOperations(typeof(Holder), nameof(Holder.Tap));
    }

    public void Dispose() => ProcessState.Reset();

    // One field of each kind; every one starts at 1 from the constructor.
    [Serializable]
    public sealed class Sample
    {
        public int open = 1;
        [SerializeField]
        private int marked = 1;
        internal int inner = 1;
        private int working = 1;
        [NonSerialized]
        public int skipped = 1;

        public Sample Set(int value)
        {
            open = marked = inner = working = skipped = value;
            return this;
        }

        public (int Open, int Marked, int Inner, int Working, int Skipped) Read() => (open, marked, inner, working, skipped);
    }

    private sealed class Holder : Component
    {
        public Sample sample = new();
        [NonSerialized]
        public List<int> taps = [];

        public void Tap(int n) => taps.Add(n);
    }

    // Each row carries a sample whose fields were all set to 7 through one walker of the engine.
    [Theory]
    [InlineData("scene file")]
    [InlineData("instantiate")]
    [InlineData("deep copy")]
    [InlineData("JsonUtility")]
    [InlineData("JsonConvert")]
    public void Every_walker_carries_the_public_and_marked_fields_and_makes_the_rest_with_the_constructor(string walker)
    {
        // Protects one rule for fields: what a file, a copy or a record keeps never depends on who walks it.
        var copy = walker switch
        {
            "scene file" => ThroughSceneFile(),
            "instantiate" => EngineObject.Instantiate(new GameObject("h").Add<Holder>(h => h.sample.Set(7))).sample,
            "deep copy" => DeepCopy.Clone(new Sample().Set(7)),
            "JsonUtility" => JsonUtility.FromJson<Sample>(JsonUtility.ToJson(new Sample().Set(7)))!,
            _ => JsonConvert.DeserializeObject<Sample>(JsonConvert.SerializeObject(new Sample().Set(7)))!,
        };
        Assert.Equal((7, 7, 1, 1, 1), copy.Read());
    }

    private static Sample ThroughSceneFile()
    {
        SceneManager.Register(SceneName, _ => new GameObject("Root").Add<Holder>(h => h.sample.Set(7)));
        var text = SceneFile.WriteBuilt(SceneName);
        // A private field is the type's own working state: a file that names it is refused.
        var forged = text.Replace("\"open\": 7", "\"open\": 7, \"working\": 7", StringComparison.Ordinal);
        Assert.NotEqual(text, forged);
        Assert.Contains("has no field 'working'", Assert.Throws<SceneFileException>(() => SceneFile.Parse(forged)).Message, StringComparison.Ordinal);
        SceneManager.AddBundleScene(SceneName, SceneFile.Parse(text).Build);
        var host = new HeadlessHost();
        SceneManager.LoadScene(SceneName, LoadSceneMode.Additive);
        host.Step();
        return EngineObject.FindObjectOfType<Holder>()!.sample;
    }

    [Fact]
    public void A_listener_held_as_data_binds_late_follows_its_copy_and_refuses_code()
    {
        // Protects builders that wire a control before its component exists, and copies that call their own component.
        var spot = new GameObject("Spot");
        Holder? late = null;
        var button = spot.AddComponent<Button>();
        button.onClick.AddCall(() => late!.Tap(3));
        late = spot.AddComponent<Holder>();

        var copy = EngineObject.Instantiate(spot);
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal([3], copy.GetComponent<Holder>()!.taps);
        button.onClick.Invoke();
        Assert.Equal([3], late.taps);

        // A computed argument is code, not an operation: refused where it is written.
        var refused = Assert.Throws<ArgumentException>(() => button.onClick.AddCall(() => late.Tap(late.taps.Count + 1)));
        Assert.Contains("an argument of Tap is computed", refused.Message, StringComparison.Ordinal);
    }
}
