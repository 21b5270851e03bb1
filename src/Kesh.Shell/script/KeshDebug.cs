using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Script;

/// <summary>A screen-space text label that the overlay pass draws after everything else.</summary>
/// <param name="rect">screen rectangle, origin at the top left, in screen units</param>
/// <param name="background">texture stretched behind the text, or null for none</param>
public readonly record struct OverlayLabel(Rect rect, string text, int fontSize, Color textColor, Texture2D? background, bool anchorLowerLeft);

/// <summary>
/// On-screen diagnostic lines for testers: the last 20 lines, black on white labels 640 units
/// wide, shown until 10 seconds pass without a new line.
/// </summary>
public sealed class KeshDebug : Component
{
    public const string ObjectName = "_KeshDebug";
    public const int MaxLines = 20;
    public const float ShowSeconds = 10f;
    public const int LabelWidth = 640;
    public const int LabelHeight = 30;

    private static readonly List<string> mLines = new(MaxLines);
    private static KeshDebug? mInstance;
    private static float mTimer = -1f;
    private static Texture2D? tt2d;

    public static IReadOnlyList<string> Lines => mLines;

    /// <summary>True while lines are counting down to their clear.</summary>
    public static bool IsShowing => mTimer >= 0f && mLines.Count > 0;

    /// <summary>Joins the values' texts with ", " into one overlay line.</summary>
    public static void Log(params object?[]? objs)
    {
        string text = objs is null ? "" : string.Join(", ", objs);
        if (GameUtil.IsEditor)
        {
            EngineLog.Info(text);
            return;
        }
        if (mLines.Count >= MaxLines) mLines.RemoveAt(0);
        mLines.Add(text);
        CreateInstance();
        mTimer = 0f;
    }

    public static void Clear()
    {
        mLines.Clear();
        mTimer = -1f;
    }

    public static void CreateInstance()
    {
        if (EngineObject.IsAlive(mInstance)) return;
        var go = new SceneObject(ObjectName);
        mInstance = go.AddComponent<KeshDebug>();
        Scenes.MakePersistent(go);
        tt2d = WhiteTexture();
    }

    /// <summary>Adds one label per line, from the top of the screen down.</summary>
    public static void CollectLabels(List<OverlayLabel> labels)
    {
        if (!EngineObject.IsAlive(mInstance)) return;
        for (int i = 0; i < mLines.Count; i++)
            labels.Add(new OverlayLabel(new Rect(0, i * LabelHeight, LabelWidth, LabelHeight), mLines[i], 0, Color.black, tt2d, false));
    }

    protected override void Update()
    {
        if (mTimer < 0f) return;
        mTimer += GameClock.deltaTime;
        if (mTimer > ShowSeconds)
        {
            mTimer = -1f;
            mLines.Clear();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    private static Texture2D WhiteTexture()
    {
        var texture = new Texture2D(LabelWidth, LabelHeight, "KeshDebugBackground");
        texture.PixelSpan.Fill(new Color32(255, 255, 255, 255));
        return texture;
    }
}
