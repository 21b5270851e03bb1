/*
 * Checks the two ways in which Draw gives up: no loaded map on the object, and a bundle that
 * yields no tile sprites. Both must return false, leave Terrain null and log an error that names
 * the culprit. The log sink is in place before either test body runs, so it catches those
 * messages.
 */
using Kesh.Engine;
using Kesh.Shell.Map;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>Drawing a map's ground when what it needs is missing; the shipped map's ground is seen in the world map window tests.</summary>
public sealed class TiledMapGroundTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void An_object_without_a_loaded_map_draws_nothing_and_says_so()
    {
        var ground = new SceneObject("NotAMap").AddComponent<TiledMapGround>();
        Assert.False(ground.Draw("map/world.u3d"));
        Assert.Null(ground.Terrain);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'NotAMap' has no loaded map to draw", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_without_sprites_leaves_the_map_without_ground_and_says_so()
    {
        var obj = new SceneObject("World");
        var map = obj.AddComponent<TiledMap>();
        // The map is complete, 7 x 6 cells with terrain, so that Draw gets past the map check and
        // fails on the bundle.
        map.NumTilesWide = TerrainMaps.Islands[0].Length;
        map.NumTilesHigh = TerrainMaps.Islands.Length;
        map.TileWidth = map.TileHeight = 16;
        map.nodes = TerrainMaps.Parse(TerrainMaps.Islands);
        var ground = obj.AddComponent<TiledMapGround>();
        Assert.False(ground.Draw("no/such.u3d"));
        Assert.Null(ground.Terrain);
        // A failed draw must not leave a half-built child object under the map.
        Assert.Equal(0, obj.transform.childCount);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'no/such.u3d' has no tile sprites", StringComparison.Ordinal));
    }
}
