using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Map;

/// <summary>
/// A floating name over a building tile. The label object is made only once the tile is on screen,
/// and all labels of the map together make at most one every <see cref="CreateInterval"/> seconds,
/// so scrolling onto a town does not spawn every label in one frame.
/// </summary>
public sealed class TileBuildingLabel : Component
{
    public const string LabelBundle = "main/buildingicon.u3d";
    public const string LabelAsset = "BuildingIcon";
    public const float CreateInterval = 0.05f;

    /// <summary>When the last label of any building was made; shared by all labels.</summary>
    public static float LastTime = float.NegativeInfinity;

    public string LabelText = "";
    public SceneObject? LabelObject;
    public Vector3 LabelOffset;
    private TileObject? tileObj;
    private bool mTileHorizontal;
    private bool mLabelVisible;

    // Set when the label template cannot be loaded: the pool has said so once, and asking again
    // every interval would only repeat it.
    private bool labelUnavailable;

    protected override void Start() => tileObj = GetComponent<TileObject>();

    public void SetLabelText(string text, bool tileHor)
    {
        LabelText = text ?? "";
        mTileHorizontal = tileHor;
        if (LabelObject is not null) Layout();
    }

    public string GetLabelText() => LabelText;

    public void SetLabelVisible(bool visible)
    {
        mLabelVisible = visible;
        LabelObject?.SetActive(visible);
    }

    protected override void Update()
    {
        if (LabelObject is null && !labelUnavailable && mLabelVisible && tileObj is { visible: true } && FirstRenderer() is { isVisible: true }
            && GameClock.time - LastTime >= CreateInterval)
        {
            LastTime = GameClock.time;
            CreateLabel();
        }
        if (LabelObject is not null)
            LabelObject.transform.position = GameUtil.WorldToUIPoint(transform.TransformPoint(LabelOffset));
    }

    private void CreateLabel()
    {
        LabelObject = ObjectPool.Spawn(LabelBundle, LabelAsset);
        if (LabelObject is null)
        {
            labelUnavailable = true;
            return;
        }
        LabelObject.transform.SetParent(UIManager.Instance.HUD4BuildingRoot, false);
        LabelObject.transform.localScale = Vector3.one;
        GameUtil.SetLayer(LabelObject.transform, GameUtil.UILayer);
        if (LabelText.Length > 0) Layout();
    }

    private Renderer? FirstRenderer() => GetComponentInChildren<Renderer>();

    // A vertical tile stacks the characters; the label sits beside the tile's art on the side its
    // horizontal scale faces.
    private void Layout()
    {
        if (LabelObject?.GetComponentInChildren<Text>(true) is { } text)
            text.text = mTileHorizontal ? LabelText : string.Join("\n", LabelText.EnumerateRunes());
        if (FirstRenderer() is not { } r) return;
        float s = transform.localScale.x;
        float b = r.bounds.size.x;
        var at = r.transform.position;
        bool facing = mTileHorizontal ? s >= 0 : s > 0;
        var point = mTileHorizontal
            ? new Vector3(facing ? at.x : at.x - b, at.y, at.z)
            : new Vector3(facing ? at.x + b : at.x, at.y, at.z);
        var local = r.transform.InverseTransformPoint(point);
        LabelOffset = new Vector3(facing ? local.x + 5 : local.x - 5, mTileHorizontal ? 50 : MathF.Abs(local.y), 0f);
    }
}
