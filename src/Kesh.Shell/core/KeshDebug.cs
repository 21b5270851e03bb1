/*
 * Keeps the recent lines in a static list and draws them through one scene object that Log creates
 * on demand. Changes to the list raise linesVersion; LateUpdate compares it with the component's
 * own shownVersion and rewrites the labels only when they differ. Update runs the timer that
 * empties the list. In the editor Log writes to the engine log instead and leaves the overlay
 * alone.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Core;

/// <summary>
/// On-screen diagnostic lines for testers: the last 20 lines as black text on white labels 640
/// units wide, from the top of the screen, on a canvas drawn above everything else; cleared when
/// 10 seconds pass without a new line.
/// </summary>
public sealed class KeshDebug : Component
{
    public const string ObjectName = "_KeshDebug";
    public const int MaxLines = 20;
    public const float ShowSeconds = 10f;
    public const int LabelWidth = 640;
    public const int LabelHeight = 30;
    public const int FontSize = 20;

    /// <summary>Above every other canvas.</summary>
    public const int SortingOrder = short.MaxValue;

    private static readonly List<string> mLines = new(MaxLines);
    private static KeshDebug? mInstance;
    /// <summary>
    /// Seconds since the newest line; a negative value means idle, and Update then does not count.
    /// </summary>
    private static float mTimer = -1f;
    private static Texture2D? tt2d;
    /// <summary>
    /// Must change whenever mLines does, or the labels keep showing the old lines.
    /// </summary>
    private static int linesVersion;

    // A reset engine (a fresh host) starts with an empty, idle overlay.
    static KeshDebug() => EngineLoop.Resetting += () =>
    {
        mLines.Clear();
        mTimer = -1f;
        mInstance = null;
        linesVersion++;
    };

    private readonly Text[] labels = new Text[MaxLines];
    /// <summary>
    /// Differs from the starting linesVersion of 0, so a new overlay draws on its first LateUpdate.
    /// </summary>
    private int shownVersion = -1;

    /// <summary>
    /// A live view of the list, not a snapshot: later calls to Log and Clear show through it.
    /// </summary>
    public static IReadOnlyList<string> Lines => mLines;

    /// <summary>True while lines are counting down to their clear.</summary>
    public static bool IsShowing => mTimer >= 0f && mLines.Count > 0;

    /// <summary>Joins the values' texts with ", " into one overlay line.</summary>
    public static void Log(params object?[]? objs)
    {
        // A lone null argument arrives as a null array and gives an empty line; a null among other
        // values becomes an empty text, so 1, null, 2 gives "1, , 2".
        string text = objs is null ? "" : string.Join(", ", objs);
        if (GameUtil.IsEditor)
        {
            EngineLog.Info(text);
            return;
        }
        // Each call adds one line, so dropping the single oldest one is enough to stay within
        // MaxLines.
        if (mLines.Count >= MaxLines) mLines.RemoveAt(0);
        mLines.Add(text);
        linesVersion++;
        CreateInstance();
        // Restarts the countdown for the whole list, so older lines stay as long as new ones keep
        // coming.
        mTimer = 0f;
    }

    public static void Clear()
    {
        mLines.Clear();
        linesVersion++;
        mTimer = -1f;
    }

    public static void CreateInstance()
    {
        if (IsAlive(mInstance)) return;
        // Has to be set before AddComponent, because Awake builds the label background from it.
        tt2d = WhiteTexture();
        var go = new SceneObject(ObjectName, typeof(RectNode));
        Scenes.MakePersistent(go);
        mInstance = go.AddComponent<KeshDebug>();
    }

    protected override void Awake()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var background = new Sprite(tt2d!, new Rect(0, 0, LabelWidth, LabelHeight), new Vector2(0.5f, 0.5f), 100f, default, tt2d!.name);
        for (int i = 0; i < MaxLines; i++) labels[i] = MakeLabel(i, background);
    }

    protected override void Update()
    {
        if (mTimer < 0f) return;
        mTimer += GameClock.deltaTime;
        if (mTimer > ShowSeconds) Clear();
    }

    // After every update, so a line logged this frame is drawn this frame.
    protected override void LateUpdate()
    {
        if (shownVersion == linesVersion) return;
        shownVersion = linesVersion;
        for (int i = 0; i < MaxLines; i++)
        {
            bool shown = i < mLines.Count;
            if (shown) labels[i].text = mLines[i];
            // The label's parent is the row object with the white image, so text and background
            // appear and vanish together. A hidden row may keep its old text, which is replaced
            // before it is shown again.
            labels[i].transform.parent!.gameObject.SetActive(shown);
        }
    }

    protected override void OnDestroy()
    {
        // After an engine reset another overlay may already be registered; an old one being
        // destroyed must not clear that reference.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    private Text MakeLabel(int row, Sprite background)
    {
        var line = new SceneObject("line" + row, typeof(RectNode));
        var rect = line.rectTransform!;
        rect.SetParent(transform, false);
        // Anchors and pivot share the top-left corner, so rows are placed downward from there: row
        // 3 sits at y = -90.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(0f, -row * LabelHeight);
        rect.sizeDelta = new Vector2(LabelWidth, LabelHeight);
        var image = line.AddComponent<Image>();
        image.sprite = background;
        // Keeps the topmost canvas from catching pointer input meant for the UI beneath it.
        image.raycastTarget = false;

        var textObject = new SceneObject("Text", typeof(RectNode));
        var textRect = textObject.rectTransform!;
        textRect.SetParent(rect, false);
        textRect.anchorMin = Vector2.zero;
        textRect.anchorMax = Vector2.one;
        textRect.offsetMin = textRect.offsetMax = Vector2.zero;
        var text = textObject.AddComponent<Text>();
        text.color = Color.black;
        text.fontSize = FontSize;
        text.alignment = TextAnchor.MiddleLeft;
        // Long lines run on past the white label instead of wrapping into the 30-unit row.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        // Rows start hidden; LateUpdate turns on those that have a line.
        line.SetActive(false);
        return text;
    }

    private static Texture2D WhiteTexture()
    {
        var texture = new Texture2D(LabelWidth, LabelHeight, "KeshDebugBackground");
        texture.PixelSpan.Fill(new Color32(255, 255, 255, 255));
        return texture;
    }
}
