using System.Numerics;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = [];

    public HitTestTests()
    {
        ProcessState.Reset();
        new GameObject("EventSystem").Add<EventSystem>();
    }

    public void Dispose() => ProcessState.Reset();

    private sealed class ClickRecorder : Component, IPointerClickHandler
    {
        public List<string>? Into;

        public void OnPointerClick(PointerEventData eventData) => Into!.Add($"{name}:{eventData.button}");
    }

    private Button NewButton(string name, float x, float y, Transform? parent = null, float size = 100)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(x, y, size, size);
        go.Add<Image>();
        var button = go.Add<Button>();
        button.onClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    [Fact]
    public void The_topmost_object_takes_the_click_and_a_blocker_above_a_button_blocks_it()
    {
        // Protects overlays: a panel drawn over the table must take the tap, headless as in the window.
        NewButton("SpotBelow", 500, 500);
        NewButton("SpotAbove", 520, 500);
        _host.ClickAt(new Vector2(510, 500));
        _host.ClickAt(new Vector2(455, 500));
        Assert.Equal(["SpotAbove", "SpotBelow"], _clicks);

        var blocker = new GameObject("RejectInternetPanel");
        blocker.transform.Place(960, 540, 1920, 1080);
        blocker.Add<Image>(i => i.color = Color.clear);
        _host.ClickAt(new Vector2(455, 500));
        Assert.Equal(2, _clicks.Count);

        blocker.Add<CanvasGroup>(g => g.blocksRaycasts = false);
        _host.ClickAt(new Vector2(455, 500));
        blocker.SetActive(false);
        _host.Click("SpotAbove");
        Assert.Equal(["SpotAbove", "SpotBelow", "SpotBelow", "SpotAbove"], _clicks);
    }

    [Fact]
    public void A_later_root_with_a_higher_sorting_order_is_above_and_an_earlier_one_below()
    {
        // Protects the draw order shared by the renderer and hit testing.
        var top = new GameObject("TopCanvas");
        top.Add<Canvas>(c => c.sortingOrder = 10);
        NewButton("OnTopCanvas", 500, 500, top.transform);
        NewButton("AddedLater", 500, 500);

        _host.ClickAt(new Vector2(500, 500));

        Assert.Equal(["OnTopCanvas"], _clicks);
    }

    [Fact]
    public void A_click_on_a_label_or_an_overlay_child_goes_up_to_its_button()
    {
        // Protects buttons with texts and chip pictures inside them.
        var button = NewButton("GetNumberBetData:17", 800, 400);
        new GameObject("label", button.transform).Add<Text>(t => t.text = "17").transform.size = new Vector2(100, 100);
        var chip = new GameObject("chip", button.transform);
        chip.transform.Place(20, 0, 40, 40);
        chip.Add<Image>();

        _host.ClickAt(new Vector2(800, 400));
        _host.ClickAt(new Vector2(820, 400));

        Assert.Equal(["GetNumberBetData:17", "GetNumberBetData:17"], _clicks);
    }

    [Fact]
    public void The_alpha_threshold_tests_the_sprites_shape_and_a_transparent_tint_still_takes_clicks()
    {
        // Protects round spots: the corner of a round chip is not the chip, but an invisible group spot is a spot.
        var under = NewButton("Square", 300, 300, size: 200);
        var round = NewButton("0~1~2", 300, 300, size: 200);
        var image = round.GetComponent<Image>()!;
        image.sprite = Sprite.Define("spot_round", SpriteShape.Ellipse);
        image.alphaHitTestMinimumThreshold = 0.5f;
        image.color = new Color(1, 1, 1, 0);

        _host.ClickAt(new Vector2(300, 300));
        _host.ClickAt(new Vector2(210, 210));

        Assert.Equal(["0~1~2", "Square"], _clicks);
        Assert.NotNull(under);
    }

    [Fact]
    public void The_secondary_button_reaches_handlers_but_does_not_press_buttons()
    {
        // Protects right-click bets on the single-player table.
        var button = NewButton("GetOtherBetData:red_bet", 600, 600);
        button.gameObject.Add<ClickRecorder>(r => r.Into = _clicks);

        _host.Click("GetOtherBetData:red_bet", PointerButton.Right);
        _host.Click("GetOtherBetData:red_bet");

        Assert.Equal(["GetOtherBetData:red_bet:Right", "GetOtherBetData:red_bet", "GetOtherBetData:red_bet:Left"], _clicks);
    }

    [Fact]
    public void Without_an_event_system_or_with_a_disabled_button_nothing_is_clicked()
    {
        // Protects the duplicate-input guard and buttons switched off while betting is closed.
        var button = NewButton("ClearBet", 100, 100);
        button.interactable = false;
        _host.Click("ClearBet");
        button.interactable = true;
        EventSystem.current!.enabled = false;
        _host.Click("ClearBet");

        Assert.Empty(_clicks);
    }
}
