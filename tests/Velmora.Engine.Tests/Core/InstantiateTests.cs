/*
 * Checks what EngineObject.Instantiate copies and what it shares. The first test copies an
 * inactive template whose Row component holds each kind of field of interest: plain values,
 * references inside and outside the template, a serializable object, collections and a button
 * listener. The second copies into a running scene and looks at the moment of waking. Row counts
 * its Awake calls so that both tests can tell a copied value from a real call.
 */
using System.Numerics;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class InstantiateTests : IDisposable
{
    public InstantiateTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Serializable]
    private sealed class RowData
    {
        public string hand = "";
        public List<int> numbers = [];
    }

    private sealed class Row : Component
    {
        public int no;
        public Text? label;
        public Row? self;
        public GameObject? outside;
        public Transform[] parts = [];
        public RowData data = new();
        public Dictionary<string, int> counts = [];
        public int awakeCount;
        public Button? button;

        /// <summary>
        /// The counter is an ordinary public field, so a copy starts with the template's count and
        /// adds its own Awake to it.
        /// </summary>
        protected override void Awake() => awakeCount++;

        public void OnClicked() => no = -no;
    }

    [Fact]
    public void A_copy_takes_the_templates_values_and_its_references_point_into_the_copy()
    {
        // Protects history rows and chips made from a template: each copy is its own, wired to its own parts.
        var outside = new GameObject("historyPanel");
        var template = new GameObject("row");
        template.transform.Place(10, 20, 300, 40);
        template.layer = 5;
        var label = new GameObject("label", template.transform).Add<Text>(t => t.text = "0");
        var button = new GameObject("button", template.transform).Add<Button>();
        var row = template.Add<Row>(r =>
        {
            r.no = 7;
            r.label = label;
            r.outside = outside;
            // One part lies inside the template and one outside, so the array shows both rules at
            // once: the first element must be redirected to the copy's label, the second must stay
            // the same object.
            r.parts = [label.transform, outside.transform];
            r.data = new RowData { hand = "h1", numbers = [1] };
            r.counts["a"] = 1;
            r.button = button;
        });
        row.self = row;
        button.onClick.AddListener(row.OnClicked);
        // Switched off before copying, so the copy arrives inactive and its Awake waits until
        // SetActive(true) further down.
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template, outside.transform);
        var copyRow = copy.GetComponent<Row>()!;

        Assert.Equal("row", copy.name);
        Assert.Equal(5, copy.layer);
        Assert.Equal(new Vector2(300, 40), copy.transform.size);
        Assert.Same(outside.transform, copy.transform.parent);
        Assert.False(copy.activeSelf);
        // The field value is the template's; the copy has not been woken yet.
        Assert.Equal(row.awakeCount, copyRow.awakeCount);
        Assert.Equal(7, copyRow.no);
        Assert.Same(copy.transform.Find("label")!.GetComponent<Text>(), copyRow.label);
        Assert.Same(copyRow, copyRow.self);
        Assert.Same(outside, copyRow.outside);
        Assert.Same(copyRow.label!.transform, copyRow.parts[0]);
        Assert.Same(outside.transform, copyRow.parts[1]);
        // Serializable objects, and the lists and dictionaries in them or beside them, are
        // duplicated with their contents. If they were shared, editing one row would change the
        // other.
        Assert.NotSame(row.data, copyRow.data);
        Assert.Equal("h1", copyRow.data.hand);
        Assert.NotSame(row.data.numbers, copyRow.data.numbers);
        Assert.NotSame(row.counts, copyRow.counts);
        Assert.Equal(1, copyRow.counts["a"]);

        copy.SetActive(true);
        Assert.Equal(row.awakeCount + 1, copyRow.awakeCount);
        copyRow.label.text = "5";
        // The listener was added for the template's row, yet the copied button has to call the
        // copy's: its number turns from 7 to -7 while the template keeps 7.
        copyRow.button!.onClick.Invoke();
        Assert.Equal("0", label.text);
        Assert.Equal(-7, copyRow.no);
        Assert.Equal(7, row.no);
    }

    [Fact]
    public void A_copy_made_into_a_live_scene_is_woken_at_once()
    {
        // Protects chips stacked during play: a copy behaves as if it had been in the scene.
        var template = new GameObject("chip");
        template.Add<Row>();
        var host = new HeadlessHost();
        host.Step();

        var copy = EngineObject.Instantiate(template.GetComponent<Row>()!);

        // The template was woken once by the time the step ended, so the copy begins with 1, and
        // its own Awake, run within Instantiate, makes it 2. A result of 1 would mean that the
        // copy was not woken.
        Assert.Equal(2, copy.awakeCount);
        Assert.True(copy.isActiveAndEnabled);
        Assert.Equal(2, GameObject.FindObjectsOfType<Row>().Count);
    }
}
