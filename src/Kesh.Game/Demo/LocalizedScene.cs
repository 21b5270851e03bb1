/*
 * Builds a settings screen in code and links it to the game's Lua scripts. Build lays out the
 * controls, paints their textures with Gradient, Glow and Rounded, sets the language and only then
 * starts the scripts. The nested SettingsScreen polls each frame until the text table and the Lua
 * state are ready, then fetches the scripts' language function and writes the player name. From
 * there a click goes through Choose to the script, and the localise event comes back through
 * OnLocalize to recolour the buttons.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "localized": the sample game's settings screen, every label localised through the
/// shipped text table. It always opens in Chinese; the three language buttons (centres at window
/// pixels (635, 173), (800, 173) and (965, 173)) switch the language through the scripts. The player
/// name field shows a name the scripts wrote over its localised placeholder, so it stays put.
/// </summary>
internal static class LocalizedScene
{
    public const string Name = "localized";
    public const string PlayerName = "Lan Anh";

    public static readonly Color32 Background = new(20, 27, 44, 255);
    public static readonly Color32 PanelFill = new(36, 43, 64, 255);
    public static readonly Color32 Gold = new(214, 168, 84, 255);
    public static readonly Color32 ButtonIdle = new(62, 72, 100, 255);
    public static readonly Color32 LabelColor = new(226, 231, 242, 255);
    public static readonly Color32 TitleColor = new(255, 226, 150, 255);

    /// <summary>The player name field, whose text the scripts own.</summary>
    private static readonly (int X, int Y, int W, int H) NameField = (560, 421, 480, 48);

    /// <summary>The language buttons: their fill shows the selected one.</summary>
    private static readonly (int Language, int X, int Y, int W, int H)[] LanguageButtons =
    [
        (AbLanguageManager.Chinese, 560, 149, 150, 48),
        (AbLanguageManager.English, 725, 149, 150, 48),
        (AbLanguageManager.Vietnamese, 890, 149, 150, 48),
    ];

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Background;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.rectTransform!;
        // Created before the controls, because the language buttons and the name field are handed
        // to it as they are made.
        var screen = canvasObj.AddComponent<SettingsScreen>();

        // White on white, so an image's own colour tints the whole shape and one texture serves
        // buttons, values and bars. The panel's texture carries its gold rim and its fill itself
        // and is drawn untinted.
        var rounded = Rounded(48, 16, 2, Color.white, Color.white);
        var panelFrame = Rounded(64, 20, 3, Gold, PanelFill);

        // Later siblings are drawn over earlier ones, so the order of these calls is the paint
        // order. The controls are children of the root, not of the panel, which keeps their
        // coordinates in window pixels.
        var backdrop = AddImage(root, "Backdrop", 0, 0, 1280, 720, Color.white);
        backdrop.sprite = new Sprite(Gradient(256, new Color32(30, 42, 70, 255), new Color32(14, 18, 30, 255)), new Rect(0, 0, 4, 256), new Vector2(0.5f, 0.5f));
        backdrop.raycastTarget = false;
        Lanterns(root);

        var panel = AddImage(root, "Panel", 230, 40, 820, 640, Color.white);
        Slice(panel, panelFrame, 20);
        var bar = AddImage(root, "TitleBar", 236, 46, 808, 70, new Color32(26, 31, 47, 255));
        Slice(bar, rounded, 16);
        bar.raycastTarget = false;
        AddImage(root, "TitleRule", 250, 118, 780, 2, Gold).raycastTarget = false;
        Label(root, "Title", "设置", "6001", 230, 40, 820, 80, 40, TitleColor, TextAnchor.MiddleCenter);

        // The two arrays run in parallel: entry i of each belongs to the same row, so they must
        // keep the same length and order.
        string[] rowKeys = ["6002", "6003", "6004", "6006", "6018"];
        string[] rowTexts = ["语言", "音乐", "音效", "画面质量", "玩家名称"];
        // Rows are 56 high and 68 apart. Row 1 spans 213 to 269 with its middle at 241, and the
        // Music value, 48 high at 217, shares that middle. Moving a row means moving its control
        // too.
        for (int i = 0; i < rowKeys.Length; i++)
            Label(root, "Row" + i, rowTexts[i], rowKeys[i], 270, 145 + 68 * i, 280, 56, 28, LabelColor, TextAnchor.MiddleLeft);
        var level = Label(root, "Level", "等级 {0}", "1009", 270, 485, 280, 56, 28, TitleColor, TextAnchor.MiddleLeft);
        level.AddParameter(12);

        foreach (var (language, x, y, w, h) in LanguageButtons)
        {
            // Each caption is written in its own language and gets no LocalizedUIText, so a
            // language switch leaves it alone.
            string caption = language == AbLanguageManager.Chinese ? "中文" : language == AbLanguageManager.English ? "English" : "Tiếng Việt";
            var image = AddImage(root, "Language" + language, x, y, w, h, ButtonIdle);
            Slice(image, rounded, 16);
            var text = AddText(image.rectTransform, "Label", caption, 24, LabelColor, TextAnchor.MiddleCenter);
            // Each pass of the foreach has its own language variable, so each handler passes on
            // its own button's value.
            image.gameObject.AddComponent<Button>().onClick.AddListener(() => screen.Choose(language));
            screen.AddLanguageButton(language, image, text);
        }

        Pill(root, rounded, "Music", "开", "6016", 217, new Color32(62, 150, 92, 255));
        Pill(root, rounded, "Sound", "关", "6017", 285, new Color32(92, 94, 110, 255));
        Pill(root, rounded, "Quality", "高", "6009", 353, new Color32(58, 108, 186, 255));

        var field = AddImage(root, "NameField", NameField.X, NameField.Y, NameField.W, NameField.H, new Color32(232, 228, 214, 255));
        Slice(field, rounded, 16);
        var name = AddText(field.rectTransform, "Text", "玩家名称", 26, new Color32(40, 36, 30, 255), TextAnchor.MiddleLeft);
        // AddText sets both offsets to zero, so the left padding has to be applied after it.
        name.rectTransform.offsetMin = new Vector2(18f, 0f);
        // The same key as the last row's label, so the placeholder repeats that caption until the
        // scripts write a name.
        name.gameObject.AddComponent<LocalizedUIText>().Key = "6018";
        screen.nameText = name;

        var xpBack = AddImage(root, "XPBack", 560, 499, 480, 28, new Color32(22, 26, 38, 255));
        // The bar is 28 high, so two borders of 12 fit in it, while two of 16 would need 32.
        Slice(xpBack, rounded, 12);
        // Inset by 3 pixels on each side of the bar behind: 563 = 560 + 3 and 474 = 480 - 6.
        var xp = AddImage(root, "XP", 563, 502, 474, 22, new Color32(96, 196, 120, 255));
        xp.type = ImageType.Filled;
        xp.fillMethod = FillMethod.Horizontal;
        xp.fillAmount = 0.62f;
        xp.raycastTarget = false;

        FooterButton(root, rounded, "Cancel", "取消", "1002", 330, ButtonIdle, LabelColor);
        FooterButton(root, rounded, "Save", "保存", "6019", 730, Gold, new Color32(44, 30, 8, 255));
        var version = Label(root, "Version", "版本 {0}", "6012", 1060, 680, 210, 34, 20, new Color32(150, 160, 184, 255), TextAnchor.MiddleRight);
        version.AddParameter("1.0.3");

        // Marks the button at once, without waiting for the first localise event. It has to follow
        // the loop above, as it recolours only buttons already added.
        screen.Highlight(AbLanguageManager.Chinese);
        // The screen opens in Chinese whatever was chosen before, so every run starts alike.
        AbLanguageManager.LocalLanguage = AbLanguageManager.Chinese;
        // Started last, when the controls exist and the language is set.
        ScriptStart.Run();
    }

    private static void Pill(RectNode root, Sprite rounded, string name, string text, string key, int y, Color32 fill)
    {
        var pill = AddImage(root, name + "Value", 560, y, 150, 48, fill);
        Slice(pill, rounded, 16);
        var label = AddText(pill.rectTransform, "Label", text, 24, Color.white, TextAnchor.MiddleCenter);
        label.gameObject.AddComponent<LocalizedUIText>().Key = key;
    }

    private static void FooterButton(RectNode root, Sprite rounded, string name, string text, string key, int x, Color32 fill, Color32 color)
    {
        var image = AddImage(root, name, x, 590, 220, 64, fill);
        Slice(image, rounded, 16);
        var label = AddText(image.rectTransform, "Label", text, 30, color, TextAnchor.MiddleCenter);
        label.gameObject.AddComponent<LocalizedUIText>().Key = key;
        image.gameObject.AddComponent<Button>();
    }

    /// <summary>A localised text whose template text is <paramref name="template"/>; it shows the table's text once the scripts start.</summary>
    private static LocalizedUIText Label(RectNode root, string name, string template, string key, float x, float y, float w, float h, int size, Color color, TextAnchor anchor)
    {
        var node = Child(root, name);
        Place(node, x, y, w, h);
        // The Text comes first, already holding its template, so the localising component is added
        // to a node that has something to localise.
        var text = node.gameObject.AddComponent<Text>();
        Style(text, template, size, color, anchor);
        var localized = node.gameObject.AddComponent<LocalizedUIText>();
        localized.Key = key;
        return localized;
    }

    /// <summary>A text filling its parent.</summary>
    private static Text AddText(RectNode parent, string name, string content, int size, Color color, TextAnchor anchor)
    {
        var node = Child(parent, name);
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.offsetMin = node.offsetMax = Vector2.zero;
        var text = node.gameObject.AddComponent<Text>();
        Style(text, content, size, color, anchor);
        return text;
    }

    private static void Style(Text text, string content, int size, Color color, TextAnchor anchor)
    {
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = anchor;
        // A translation longer than its box runs on in one line instead of wrapping.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // A click on a button's caption has to reach the button's image behind it.
        text.raycastTarget = false;
    }

    private static Image AddImage(RectNode parent, string name, float x, float y, float w, float h, Color color)
    {
        var node = Child(parent, name);
        Place(node, x, y, w, h);
        var image = node.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static RectNode Child(RectNode parent, string name)
    {
        var node = new SceneObject(name, typeof(RectNode)).rectTransform!;
        node.SetParent(parent, false);
        return node;
    }

    /// <summary>Puts a node's top-left corner at window pixel (x, y).</summary>
    private static void Place(RectNode node, float x, float y, float w, float h)
    {
        // Anchor and pivot share the top-left corner, and y is negated because it runs upwards:
        // (560, 421) becomes the offset (560, -421). This matches window pixels only where the
        // parent's corner is the window's corner, as with the canvas root.
        node.anchorMin = node.anchorMax = node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(w, h);
        node.anchoredPosition = new Vector2(x, -y);
    }

    private static void Slice(Image image, Sprite sprite, int border)
    {
        // Makes a new sprite over the same texture, so the shared one is left unchanged and each
        // image can choose its own border. The borders keep the corners unstretched while the
        // middle grows with the image.
        image.sprite = new Sprite(sprite.texture, sprite.rect, new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));
        image.type = ImageType.Sliced;
    }

    /// <summary>Soft warm lights in the dark around the panel, as harbour lanterns far off.</summary>
    private static void Lanterns(RectNode root)
    {
        var glow = Glow(64, new Color32(255, 190, 110, 255));
        (float X, float Y, float Size)[] spots = [(90, 110, 90), (150, 520, 60), (1160, 160, 70), (1120, 470, 110), (60, 640, 50), (1210, 620, 56)];
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, y, size) = spots[i];
            // Spots are given by their centre, but Place wants a corner: the first, 90 wide at
            // (90, 110), starts at (45, 65).
            var image = AddImage(root, "Lantern" + i, x - size / 2, y - size / 2, size, size, new Color(1f, 1f, 1f, 0.55f));
            image.sprite = new Sprite(glow, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
            image.raycastTarget = false;
        }
    }

    /// <summary>A vertical gradient, <paramref name="top"/> at the top row.</summary>
    private static Texture2D Gradient(int height, Color32 top, Color32 bottom)
    {
        // Four pixels of width are enough, as the colour changes only by row and the sprite is
        // stretched. Dividing by height - 1 makes the last row exactly the top colour, so height
        // must be at least 2.
        var t = new Texture2D(4, height, "Gradient");
        var px = t.PixelSpan;
        for (int y = 0; y < height; y++)
        {
            // Texture rows run bottom-up.
            Color32 c = Color.Lerp(bottom, top, y / (height - 1f));
            for (int x = 0; x < 4; x++) px[y * 4 + x] = c;
        }
        t.Apply();
        return t;
    }

    /// <summary>A disc fading from the middle to nothing at its rim.</summary>
    private static Texture2D Glow(int size, Color32 color)
    {
        var t = new Texture2D(size, size, "Glow");
        var px = t.PixelSpan;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                // Halfway to the rim the fall is 0.5 and, squared, gives an alpha of 63; in the
                // corners beyond the rim clamping gives 0. The colour stays constant, so only the
                // alpha fades.
                float fall = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy) / r);
                px[y * size + x] = new Color32(color.r, color.g, color.b, (byte)(255 * fall * fall));
            }
        t.Apply();
        return t;
    }

    /// <summary>A rounded square with an anti-aliased rim of <paramref name="rim"/> pixels in <paramref name="edge"/>, filled with <paramref name="fill"/>.</summary>
    private static Sprite Rounded(int size, float radius, float rim, Color32 edge, Color32 fill)
    {
        var t = new Texture2D(size, size, "Rounded");
        var px = t.PixelSpan;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded square (negative inside).
                float qx = MathF.Abs(x + 0.5f - size * 0.5f) - (size * 0.5f - radius);
                float qy = MathF.Abs(y + 0.5f - size * 0.5f) - (size * 0.5f - radius);
                // The square root measures the corners, the Min term the inside, where both q
                // values are negative. With size 48 and radius 16, pixel (0, 24) has qx 15.5 and
                // qy -7.5, so d = 15.5 - 16 = -0.5, just inside. Corner pixel (0, 0) gets d = 5.9
                // and is cut away.
                float d = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                // Cover is full half a pixel inside the outline and zero half a pixel outside,
                // which smooths the edge.
                float cover = Mathf.Clamp01(0.5f - d);
                // Turns from edge to fill at the rim's depth. With a rim of 2, pixels at d = -0.5
                // and -1.5 keep the edge colour and those at -2.5 are all fill.
                float inner = Mathf.Clamp01(-d - rim + 0.5f);
                Color32 c = Color.Lerp(edge, fill, inner);
                px[y * size + x] = new Color32(c.r, c.g, c.b, (byte)(c.a * cover));
            }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The screen's link to the scripts: once the text table is registered it lets the scripts
    /// write the player name, hands language choices to the table, and marks the chosen language's
    /// button on every localise event.
    /// </summary>
    private sealed class SettingsScreen : Component, ILocalize
    {
        private readonly List<(int Language, Image Image, Text Text)> buttons = [];
        /// <summary>
        /// Doubles as the ready flag: while it is null, Update keeps trying and Choose ignores
        /// clicks.
        /// </summary>
        private ScriptFunction? setLanguage;

        public Text? nameText;

        public void AddLanguageButton(int language, Image image, Text text) => buttons.Add((language, image, text));

        protected override void Awake() => Kesh.Shell.UI.Localization.Instance.AddOnLocalizeEvent(this);

        /// <summary>
        /// Current can be null, and then there is nothing to unregister from.
        /// </summary>
        protected override void OnDestroy() => Kesh.Shell.UI.Localization.Current?.RemoveOnLocalizeEvent(this);

        protected override void Update()
        {
            // Tried each frame until the table is registered and the main Lua state exists. Once
            // setLanguage is held the first test ends the method, so Refresh is no longer called
            // from here.
            if (setLanguage is not null || !LocalizationImporter.Refresh() || KeshLuaManager.MainState is not { } lua) return;
            setLanguage = (ScriptFunction)lua.DoString("return require('game.TextTable').SetLanguage", "localized")[0]!;
            // The name goes through a Lua function instead of being set from C#, since the field
            // is to hold text that the scripts wrote.
            var write = (ScriptFunction)lua.DoString("return function(label, name) label.text = name end", "localized")[0]!;
            write.Call(nameText, PlayerName);
            EngineLog.Info($"localized scene ready at frame {GameClock.frameCount}");
        }

        public void Choose(int language)
        {
            // An early click is dropped, not queued, so the player has to press again.
            if (setLanguage is null)
            {
                EngineLog.Warning($"localized scene: language {language} chosen before the scripts started; ignored");
                return;
            }
            // Choose does not move the highlight itself; that waits for the localise event. A
            // script error is logged and goes no further.
            try
            {
                setLanguage.Call(language);
            }
            catch (LuaScriptException e)
            {
                EngineLog.Warning($"localized scene: the language switch failed: {e.Message}");
            }
        }

        /// <summary>
        /// Asks for the selected language instead of remembering the click, so the mark also
        /// follows a switch made elsewhere.
        /// </summary>
        public void OnLocalize() => Highlight(Kesh.Shell.UI.Localization.Instance.SelectedLanguage);

        public void Highlight(int selected)
        {
            foreach (var (language, image, text) in buttons)
            {
                // A value that matches no button leaves them all idle.
                image.color = language == selected ? Gold : ButtonIdle;
                text.color = language == selected ? new Color32(44, 30, 8, 255) : LabelColor;
            }
        }
    }
}
