/*
 * Checks that a JSON description of a UI tree becomes working widgets: the text is parsed into a
 * template, instantiated under the scene's root and read back after a frame has run. Names of enum
 * values, numbers, ids and asset names have to arrive as typed settings and live references. xUnit
 * makes a new instance of the class for each test, so each test has its own scene, which Dispose
 * ends. The list of fallback fonts is static and outlives that scene, so the test that adds to it
 * has to take its entry out again.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class UiTemplateTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A "ref" names an "id" elsewhere in the tree, and the id can sit on a component (okImage) or
    /// on a whole object (content). The List refers to content before that object appears in the
    /// text, so references can only be settled once the later children are known.
    /// </summary>
    private const string Json = """
        {
          "name": "Dialog", "node": { "type": "RectNode", "sizeDelta": [400, 300] },
          "components": [
            { "type": "Image", "id": "bg", "fields": { "color": "#202020", "type": "Sliced", "raycastTarget": true } },
            { "type": "FadeGroup", "fields": { "alpha": 0.5, "blocksRaycasts": true } }
          ],
          "children": [
            { "name": "Ok", "node": { "type": "RectNode", "sizeDelta": [120, 40], "anchoredPosition": [0, -100] },
              "components": [
                { "type": "Image", "id": "okImage", "fields": { "color": "#00ff00" } },
                { "type": "Button", "fields": { "targetGraphic": { "ref": "okImage" } } }
              ],
              "children": [
                { "name": "Label", "node": { "type": "RectNode", "sizeDelta": [120, 40] },
                  "components": [ { "type": "Text", "fields": { "text": "OK", "fontSize": 24, "alignment": "MiddleCenter", "raycastTarget": false } } ] }
              ] },
            { "name": "List", "id": "list", "node": { "type": "RectNode", "sizeDelta": [300, 100] },
              "components": [ { "type": "ScrollView", "fields": { "content": { "ref": "content" }, "horizontal": false, "movementType": "Clamped" } } ],
              "children": [ { "name": "Content", "id": "content", "node": { "type": "RectNode", "sizeDelta": [300, 400] } } ] }
          ]
        }
        """;

    [Fact]
    public void A_dialog_template_keeps_its_widget_settings_and_works_once_made()
    {
        var template = ObjectTemplate.Parse(Json, "dialog");
        var dialog = template.Instantiate(ui.Root);
        ui.Host.RunFrame();

        var bg = dialog.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, bg.type);
        Assert.Equal(0.5f, dialog.GetComponent<FadeGroup>()!.alpha);
        var button = dialog.transform.Find("Ok")!.gameObject.GetComponent<Button>()!;
        Assert.Same(dialog.transform.Find("Ok")!.gameObject.GetComponent<Image>(), button.targetGraphic);
        var label = dialog.GetComponentInChildren<Text>()!;
        Assert.Equal(("OK", 24, TextAnchor.MiddleCenter, false), (label.text, label.fontSize, label.alignment, label.raycastTarget));
        var list = dialog.transform.Find("List")!.gameObject.GetComponent<ScrollView>()!;
        // The id is on the Content object, yet the field receives its transform: the reference is
        // turned into what the field's type asks for.
        Assert.Same(dialog.transform.Find("List/Content"), list.content);
        Assert.Equal(ScrollMovementType.Clamped, list.movementType);

        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The Ok button is anchored at (0, -100) and 40 high. Its label covers it completely but
        // has raycastTarget off, so the button's own image is what the pointer meets.
        ui.Click(UiScene.Screen0(0f, -100f));
        Assert.Equal(1, clicks);
        var item = ui.Canvas.DrawItems.Single(d => d.graphic == label);
        // The label sets no alpha itself; the 0.5 comes from the FadeGroup on the dialog, two
        // levels above it.
        Assert.Equal(0.5f, item.alpha);

        // A copy of the live dialog carries the same settings.
        var copy = ObjectTemplate.Instantiate(dialog, ui.Root);
        Assert.Equal("OK", copy.GetComponentInChildren<Text>()!.text);
        Assert.Equal(ImageType.Sliced, copy.GetComponent<Image>()!.type);
    }

    private sealed class FontResolver(FontAsset asset) : IAssetResolver
    {
        /// <summary>
        /// Answers only when both name and type match and ignores the bundle; any other request
        /// gets null.
        /// </summary>
        public EngineObject? ResolveAsset(string name, string? bundle, Type type) =>
            name == asset.name && type == typeof(FontAsset) ? asset : null;
    }

    [Fact]
    public void A_template_names_its_font_by_file_and_the_shared_fallbacks_complete_it()
    {
        var latin = new FontAsset("DejaVuSans", File.ReadAllBytes(Path.Combine(TestFonts.Folder, "DejaVuSans.ttf")));
        var cjk = new FontAsset("DroidSansFallback", File.ReadAllBytes(Path.Combine(TestFonts.Folder, "DroidSansFallback.ttf")));
        Font.sharedFallbacks.Add(cjk);
        try
        {
            const string json = """
                { "name": "Label", "node": { "type": "RectNode", "sizeDelta": [300, 40] },
                  "components": [ { "type": "Text", "fields": { "text": "Xin chào 你好", "fontAsset": { "asset": "DejaVuSans" } } } ] }
                """;
            var label = ObjectTemplate.Parse(json, "label", new FontResolver(latin)).Instantiate(ui.Root).GetComponent<Text>()!;
            ui.Host.RunFrame();
            Assert.Same(latin, label.font!.primaryAsset);
            // Fonts are shared per asset: asking again for the same asset gives the very same Font
            // object, not an equal one.
            Assert.Same(Font.ForAsset(latin), label.font);
            // One face is the named Latin font, the other the shared fallback that supplies the
            // Chinese characters.
            Assert.Equal(2, label.font.FaceCount);
            Assert.True(label.font.HasCharacter('你'));
            // Each character has its own quad, spaces included: 11 characters give 44 vertices.
            Assert.Equal(label.text.Length * 4, label.mesh.vertexCount);
        }
        finally
        {
            Font.sharedFallbacks.Remove(cjk);
        }
    }
}
