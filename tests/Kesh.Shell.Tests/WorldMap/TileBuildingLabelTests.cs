/*
 * Runs frames of a scene with building tiles and watches when each one gets its label object. The
 * constructor has to write the label bundle, register it in the manifest, reset the shared
 * creation time and place a main camera before a test adds tiles. Building then makes a tile with
 * a sprite and asks for its label, which appears in a later frame and not at the call.
 */
using System.Text;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Map;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.TileMap;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>Building labels: made only for tiles on screen, one at a time across the map, on the building HUD layer.</summary>
public sealed class TileBuildingLabelTests : IDisposable
{
    private const string Icon = """
        { "name": "BuildingIcon", "layer": 5, "node": { "type": "RectNode", "sizeDelta": [120, 24] },
          "children": [ { "name": "Text", "layer": 5, "node": { "type": "RectNode" }, "components": [ { "type": "Text" } ] } ] }
        """;

    private readonly UIScene scene = new(withUIBundle: false);

    public TileBuildingLabelTests()
    {
        var path = Path.Combine(scene.Bundles.Env.PackagedPath, "android", TileBuildingLabel.LabelBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFixture.BundleBytes(TileBuildingLabel.LabelBundle, (TileBuildingLabel.LabelAsset, AssetKinds.Template, Encoding.UTF8.GetBytes(Icon))));
        BundleFixture.UseManifest((TileBuildingLabel.LabelBundle, null, []));
        // This time is static and outlives a test. Negative infinity makes the first label due at
        // once, whatever an earlier test left behind.
        TileBuildingLabel.LastTime = float.NegativeInfinity;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        // An orthographic size of 10 shows 10 units above and below the centre. Tiles at x -3, 0
        // and 3 are in view at ordinary window shapes, one at 500 is not.
        camera.orthographicSize = 10f;
        camera.transform.localPosition = new Vector3(0f, 0f, -10f);
    }

    public void Dispose()
    {
        // The pool is emptied while the scene still exists, so pooled labels do not reach the next
        // test.
        ObjectPool.DestroyAll();
        scene.Dispose();
    }

    private static TileBuildingLabel Building(string name, float x, bool horizontal)
    {
        var tile = new SceneObject(name);
        tile.transform.localPosition = new Vector3(x, 0f, 0f);
        var art = new SceneObject("Art");
        art.transform.SetParent(tile.transform, false);
        art.AddComponent<SpriteRenderer>().sprite = TileArt.Strip(16, TileArt.Red)[0];
        tile.AddComponent<TileObject>();
        var label = tile.AddComponent<TileBuildingLabel>();
        label.SetLabelText(name, horizontal);
        label.SetLabelVisible(true);
        return label;
    }

    [Fact]
    public void Labels_are_made_for_tiles_on_screen_at_most_one_per_twentieth_of_a_second()
    {
        var onScreen = new[] { Building("Millbrook", -3f, true), Building("Dunmere", 0f, false), Building("Larkspur", 3f, true) };
        var offScreen = Building("Northwatch", 500f, true);

        var madeAt = new List<float>();
        for (int frame = 0; frame < 30; frame++)
        {
            // Counting before and after each frame catches two labels made in the same frame,
            // which the final total of three would not show.
            int before = onScreen.Count(l => l.LabelObject is not null);
            scene.Host.RunFrame();
            int after = onScreen.Count(l => l.LabelObject is not null);
            Assert.True(after - before <= 1, $"frame {frame}: {after - before} labels made at once");
            if (after > before) madeAt.Add(GameClock.time);
        }
        Assert.Equal(3, madeAt.Count);
        // The small allowance absorbs float rounding in the difference of two clock times.
        for (int i = 1; i < madeAt.Count; i++) Assert.True(madeAt[i] - madeAt[i - 1] >= TileBuildingLabel.CreateInterval - 1e-4f, $"labels {i - 1} and {i} {madeAt[i] - madeAt[i - 1]} s apart");
        Assert.Null(offScreen.LabelObject);

        var made = onScreen[1].LabelObject!;
        Assert.Same(UIManager.Instance.HUD4BuildingRoot, made.transform.parent);
        // A vertical tile stacks its name one character per line.
        Assert.Equal("D\nu\nn\nm\ne\nr\ne", made.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("Millbrook", onScreen[0].LabelObject!.GetComponentInChildren<Text>(true)!.text);

        // Hiding switches the label object off but keeps it, so LabelObject is still set
        // afterwards.
        onScreen[0].SetLabelVisible(false);
        Assert.False(onScreen[0].LabelObject!.activeSelf);
    }
}
