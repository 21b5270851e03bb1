/*
 * Builds a fixed, unmoving load in one pass when the scene is loaded. Register only stores the
 * builder; Build then makes the camera and canvas, four disc sprites shared by the images, and
 * finally the texts. Images and texts are siblings under the canvas root, so creation order is
 * also sibling order and the texts lie over the grid. No component of its own runs afterwards, so
 * the load stays the same from frame to frame.
 */
using Kesh.Engine;
using Kesh.Engine.UI;

using static Kesh.Game.Demo.DemoLayout;

namespace Kesh.Game.Demo;

/// <summary>
/// The frame-rate scene "stress": 1,000 images (four textures, 250 each, in a 40 x 25 grid) under
/// 100 texts of 50 letters (5,000 glyphs). With batching the draw calls follow the five textures,
/// not the 1,100 graphics; run with <c>--stats --fps 0</c> to read the figures.
/// </summary>
internal static class StressScene
{
    public const string Name = "stress";
    public const int Images = 1000;
    public const int Texts = 100;
    public const int LettersPerText = 50;

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var root = canvasObj.rectTransform!;

        var sprites = new Sprite[4];
        Color32[] tints = [new(230, 80, 80, 255), new(80, 200, 90, 255), new(80, 120, 230, 255), new(230, 200, 60, 255)];
        for (int i = 0; i < sprites.Length; i++)
        {
            var tex = DemoTextures.Disc(32, tints[i]);
            sprites[i] = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        }
        for (int i = 0; i < Images; i++)
        {
            var obj = new SceneObject("Image" + i, typeof(RectNode));
            var node = obj.rectTransform!;
            node.SetParent(root, false);
            // Column is i % 40 and row is i / 40, so image 999 sits in column 39, row 24, at
            // (1229, 668).
            Place(node, 20 + (i % 40) * 31, 20 + (i / 40) * 27, 26, 26);
            var image = obj.AddComponent<Image>();
            // Integer division gives runs of 250: 0 to 249 use sprite 0, 250 starts sprite 1, and
            // 999 gives 3996 / 1000 = 3. Neighbouring siblings thus share a texture, which i % 4
            // would break up.
            image.sprite = sprites[i * sprites.Length / Images];
            image.raycastTarget = false;
        }

        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        for (int i = 0; i < Texts; i++)
        {
            var obj = new SceneObject("Text" + i, typeof(RectNode));
            var node = obj.rectTransform!;
            node.SetParent(root, false);
            // Two columns of 50 rows: text 49 is at (20, 696) and text 50 starts the second column
            // at (640, 10).
            Place(node, 20 + (i / 50) * 620, 10 + (i % 50) * 14, 600, 14);
            var text = obj.AddComponent<Text>();
            var chars = new char[LettersPerText];
            // Each text starts one letter further on and wraps after 52, so text 99 begins at
            // index 47, 'V'.
            for (int k = 0; k < chars.Length; k++) chars[k] = letters[(i + k) % letters.Length];
            text.text = new string(chars);
            text.fontSize = 12;
            text.color = Color.white;
            // Overflow keeps all 50 letters when a line outgrows its 600 x 14 box, so the glyph
            // count holds.
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.verticalOverflow = VerticalWrapMode.Overflow;
            text.raycastTarget = false;
        }
    }
}
