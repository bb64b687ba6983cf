using System.Globalization;
using Velmora.Desktop.Showcase;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Desktop.Bench;

/// <summary>400 images, every one turning and tinted, and 150 texts, a tenth of them changing every frame.</summary>
internal static class StressScene
{
    public const string Name = "Stress";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        SpriteNames.DefineShapes();
        var root = Root("Stress");
        Picture(root.transform, "Felt", at: new(960, 540, 1920, 1080), sprite: SpriteNames.Felt);
        string[] sprites = [SpriteNames.Chip(5), SpriteNames.Chip(100), SpriteNames.Chip(1000), SpriteNames.NumberCellRed, SpriteNames.ButtonGold, SpriteNames.Coin(3), SpriteNames.Trophy, SpriteNames.Panel];
        for (var i = 0; i < 399; i++)
        {
            var x = 40 + i % 25 * 76;
            var y = 60 + i / 25 * 62;
            var tint = Color.Lerp(Color.white, Color.Hex("#FFD080"), i % 7 / 7f) with { a = 0.75f + i % 4 * 0.08f };
            var image = Picture(root.transform, "Image" + i.ToString(CultureInfo.InvariantCulture), at: new(x, y, 64, 56),
                sprite: sprites[i % sprites.Length], color: tint);
            image.gameObject.Add<Spinner>(s => s.degreesPerSecond = 20 + i % 13 * 11);
        }
        for (var i = 0; i < 150; i++)
        {
            var x = 100 + i % 10 * 180;
            var y = 80 + i / 10 * 66;
            var label = Label(root.transform, "Text" + i.ToString(CultureInfo.InvariantCulture), at: new(x, y, 170, 40),
                text: "Balance " + (i * 137).ToString(CultureInfo.InvariantCulture) + ".00", size: 20 + i % 3 * 8, color: Palette.White);
            if (i % 10 == 0)
                label.gameObject.Add<Ticker>();
        }
    });

    /// <summary>Rewrites its text every frame, so layout is redone.</summary>
    private sealed class Ticker : Component
    {
        protected override void Update()
        {
            var text = GetComponent<Text>()!;
            text.text = "Frame " + Time.frameCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
