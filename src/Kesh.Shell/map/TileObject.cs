using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Map;

/// <summary>
/// A tile object of the map. Its on-screen state comes from the object's <see cref="GameObjectVisible"/>
/// (added when missing), which shows it on the map layer while in view.
/// </summary>
public sealed class TileObject : Component
{
    public float TileWidth;
    public float TileHeight;
    private GameObjectVisible? visibility;

    /// <summary>Whether the tile is in the camera's view.</summary>
    public bool visible => visibility is not null && visibility.visible;

    protected override void Awake()
    {
        visibility = GetComponent<GameObjectVisible>() ?? gameObject.AddComponent<GameObjectVisible>();
        visibility.SetDefaultLayer(GameUtil.MapLayer);
    }
}
