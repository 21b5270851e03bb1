/*
 * Registers five scene builders that share one HUD and differ only in what they open over it. Each
 * builder calls BuildHud first, which makes the camera and event system and draws on the HUD root
 * of the UI manager; the dialog or tooltip is asked for after that. The HUD is static: its figures
 * are literals and its action buttons get no click handlers here. Positions are pixels from the
 * top left, and later siblings cover earlier ones, so the order of the calls matters.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

using static Kesh.Game.Demo.DemoLayout;

namespace Kesh.Game.Demo;

/// <summary>
/// Scenes of the UI services over one town HUD on the UI manager's layers: "ui-hud" (the HUD
/// alone), "ui-messagebox" (a modal message box, the backdrop darkening the HUD), "ui-alert" (a
/// floating alert), "ui-waiting" (the waiting screen) and "ui-tooltip" (an item tooltip). Pressing
/// a message box button closes it; the window tests look at the pixels.
/// </summary>
internal static class UIServicesScene
{
    public const string Hud = "ui-hud";
    public const string MessageBox = "ui-messagebox";
    public const string Alert = "ui-alert";
    public const string Waiting = "ui-waiting";
    public const string Tooltip = "ui-tooltip";

    /// <summary>The solid mini-map tile at the bottom left: window pixels (20, 480) to (240, 700).</summary>
    public static readonly Color32 MapTile = new(70, 150, 90, 255);
    public static readonly Color32 Ground = new(34, 46, 58, 255);

    /// <summary>
    /// Only stores the builders under their names; no scene object is made until a scene is loaded.
    /// </summary>
    public static void Register()
    {
        Scenes.Register(Hud, _ => BuildHud());
        Scenes.Register(MessageBox, _ =>
        {
            BuildHud();
            // The callback runs when the box reports its result, and logs the state so that a test
            // can tell how the box was closed.
            Dialog.ShowMessage("The caravan leaves at dawn.\nJoin the escort?", (_, state) => EngineLog.Info("message box closed: " + state));
            // The title is changed after the box is shown, because it is found through
            // Dialog.current. If there is no current box, no "header/Title" child or no Text on
            // it, the pattern fails and the title is left as it was.
            if (Dialog.current?.transform.Find("header/Title")?.GetComponent<Text>() is { } title) title.text = "Caravan";
        });
        Scenes.Register(Alert, _ =>
        {
            BuildHud();
            Dialog.Alert("Quest accepted: The Lost Lantern");
            // Held long enough for any screenshot frame.
            Dialog.currentAlert?.PlayAnim(60f, null);
        });
        Scenes.Register(Waiting, _ =>
        {
            BuildHud();
            Dialog.ShowWaiting("Connecting to the realm...");
        });
        Scenes.Register(Tooltip, _ =>
        {
            BuildHud();
            // The rect must cover the whole 64 x 64 disc; the pivot at (0.5, 0.5) is its centre.
            var icon = new Sprite(DemoTextures.Disc(64, new Color32(230, 190, 70, 255)), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
            TooltipManager.Show(icon, "Sun Medallion\nRestores 20 mana each turn.");
        });
    }

    private static void BuildHud()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.backgroundColor = Ground;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var ui = UIManager.Instance;
        // The helpers need a RectNode, so a HUD root of another type would stop the build here
        // with a cast exception.
        var hud = (RectNode)ui.HUDRoot;

        var bar = AddImage(hud, "TopBar", 0, 0, 1280, 84, new Color32(22, 30, 52, 235));
        // The right anchor moves to the parent's right edge so the bar follows its width. With
        // anchors apart, sizeDelta.x is added to the span between them, so it has to go from 1280
        // to 0, while the height stays 84.
        bar.rectTransform.anchorMax = new Vector2(1f, 1f);
        bar.rectTransform.sizeDelta = new Vector2(0f, 84f);
        // The disc is white so that the image's own colour tints it; the coin below does the
        // reverse, with a coloured disc and a white image. The avatar is 10 pixels smaller and set
        // 5 further in, which leaves a 5-pixel rim all round.
        AddImage(bar.rectTransform, "AvatarRim", 14, 8, 68, 68, new Color32(214, 170, 80, 255)).sprite = Round(68, Color.white);
        AddImage(bar.rectTransform, "Avatar", 19, 13, 58, 58, new Color32(120, 90, 160, 255)).sprite = Round(58, Color.white);
        AddText(bar.rectTransform, "Name", "Aria  ·  Lv 12", 96, 10, 360, 36, 28, new Color32(240, 232, 210, 255));
        AddText(bar.rectTransform, "Gold", "3,450", 1120, 20, 140, 40, 28, new Color32(250, 210, 90, 255));
        AddImage(bar.rectTransform, "Coin", 1080, 26, 30, 30, Color.white).sprite = Round(30, new Color32(240, 190, 60, 255));

        var xp = AddImage(bar.rectTransform, "XpBack", 96, 54, 300, 12, new Color32(10, 12, 20, 255));
        var fill = AddImage(xp.rectTransform, "XpFill", 0, 0, 300, 12, new Color32(90, 200, 240, 255));
        // The fill method and amount count only for the Filled type; 0.62 of 300 pixels asks for a
        // bar 186 wide.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.62f;

        AddImage(hud, "MiniMap", 20, 480, 220, 220, MapTile);
        var actions = new[] { ("Attack", new Color32(200, 70, 60, 255)), ("Skill", new Color32(70, 120, 220, 255)), ("Bag", new Color32(200, 150, 60, 255)) };
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, colour) = actions[i];
            // A step of 92 leaves 12 pixels between the 80-pixel buttons: they start at 1000, 1092
            // and 1184, and the last ends at 1264.
            var button = AddImage(hud, name, 1000 + i * 92, 600, 80, 80, Color.white);
            button.sprite = Round(80, colour);
            button.gameObject.AddComponent<Button>();
        }
    }

    /// <summary>
    /// Passing the size at which the image is shown gives one texture pixel per canvas unit, so the
    /// disc is not stretched.
    /// </summary>
    private static Sprite Round(int size, Color32 colour) =>
        new(DemoTextures.Disc(size, colour), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));

    private static void AddText(RectNode parent, string name, string content, float x, float y, float w, float h, int size, Color color)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(parent, false);
        Place(node, x, y, w, h);
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleLeft;
        // Texts take no part in hit tests, so a press on one goes to whatever lies beneath it.
        text.raycastTarget = false;
    }
}
