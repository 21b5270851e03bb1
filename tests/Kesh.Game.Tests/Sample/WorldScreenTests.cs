/*
 * Runs the Lua world map screen inside a DungeonWorldHost, feeds it input and checks the state the
 * script keeps. C# and Lua share data through Lua globals: W is the screen module, ctx its
 * context, and from and to are town cells, which Int, Number and Text read back by expression.
 * OpenBetweenIslands or a test's own chunk must open the screen first, because ScreenOfCell and
 * CameraAt read W.state. A journey is followed through W.state.path, which is set while the hero
 * travels and nil once he has arrived.
 */
using Kesh.Engine;

namespace Kesh.Game.Tests.Sample;

/// <summary>The world map screen run from the shipped scripts, driven by taps, drags, pinches and the wheel.</summary>
public sealed class WorldScreenTests : IDisposable
{
    private readonly DungeonWorldHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Opens the map with the hero on a town that has a town on another island, remembered as "from" and "to".</summary>
    private void OpenBetweenIslands(bool online = false)
    {
        // Loads the map once just to choose the towns, and destroys it before the screen loads its
        // own. Every pair of labels is compared by steps along x plus steps along y, so (10,10)
        // and (14,13) are 7 apart, and the nearest pair with different polygon ids wins. The names
        // from and to are not local, so later chunks can use them. Without such a pair from would
        // stay nil and the next chunk would fail on from.x.
        game.Lua("""
            W = require('game.world.WorldScreen')
            local obj = AssetBundleManager.InstantiateGameObject('map/world.u3d', 'world')
            local map = obj:GetComponent(TiledMap)
            local cells = {}
            for _, t in ipairs(obj:GetComponentsInChildren(TileBuildingLabel, true)) do
              local p = map:GetPointByWorldPosition(t.transform.position)
              cells[#cells + 1] = { x = math.floor(p.x), y = math.floor(p.y) }
            end
            -- The nearest pair of towns on two islands.
            local best = math.huge
            for _, a in ipairs(cells) do for _, b in ipairs(cells) do
              local d = math.abs(a.x - b.x) + math.abs(a.y - b.y)
              if map.polygons:PolygonIdOf(a.x, a.y) ~= map.polygons:PolygonIdOf(b.x, b.y) and d < best then best, from, to = d, a, b end
            end end
            GameUtil.DestroyImmediate(obj)
            """);
        // The flag is spelled out because C# formats a bool as "True", which Lua would read as an
        // unset global, that is nil.
        game.Lua($"ctx = Context(Hero(from.x, from.y), {(online ? "true" : "false")}) W.Open(ctx)");
        game.Frames(3);
        Assert.Empty(game.Errors());
        Assert.Equal(game.Int("from.x"), game.Int("W.state.cell.x"));
        Assert.Equal(game.Int("from.y"), game.Int("W.state.cell.y"));
    }

    /// <summary>
    /// The arguments are Lua expressions such as "to.x", not numbers, and are pasted into the
    /// chunk. The result leaves through the globals sx and sy, since p ends with the chunk. Callers
    /// that tap the point first bring the cell into view with W.LookAt and let two frames run.
    /// </summary>
    private Vector2 ScreenOfCell(string x, string y)
    {
        game.Lua($"local p = W.state.camera:WorldToScreenPoint(W.state.map:GetWorldPositionByPoint({x}, {y})) sx, sy = p.x, p.y");
        return new Vector2((float)game.Number("sx"), (float)game.Number("sy"));
    }

    private Vector2 CameraAt() => new((float)game.Number("W.state.camera.transform.position.x"), (float)game.Number("W.state.camera.transform.position.y"));

    /// <summary>
    /// The path check in Lua starts with prev at the hero's town, so the first cell must adjoin it.
    /// Only a distance of 1 passes: a diagonal step from (5,5) to (6,6) counts 2 and fails.
    /// </summary>
    [Fact]
    public void A_tap_on_a_town_across_the_sea_sails_there_by_boat_and_reports_the_arrival()
    {
        OpenBetweenIslands(online: true);
        game.Lua("W.LookAt(to.x, to.y)");
        game.Frames(2);
        game.Tap(ScreenOfCell("to.x", "to.y"));
        // Proves that the tap started a journey; otherwise the wait for a nil path would end at
        // once.
        Assert.NotNull(game.Lua("return W.state.path"));
        game.Until("W.state.path == nil", 120);

        Assert.Equal(game.Int("to.x"), game.Int("W.state.cell.x"));
        Assert.Equal(game.Int("to.y"), game.Int("W.state.cell.y"));
        Assert.Equal(true, game.Lua("return W.state.lastUsedBoat"));
        // The voyage is one unbroken line of neighbouring cells that starts ashore beside the hero, goes
        // to sea at the boat and ends on land at the town.
        Assert.Equal(true, game.Lua("""
            local prev, seaCells = from, 0
            for _, c in ipairs(W.state.lastPath) do
              if math.abs(c.x - prev.x) + math.abs(c.y - prev.y) ~= 1 then return false end
              if c.sea then seaCells = seaCells + 1 end
              prev = c
            end
            local boatOnPath = false
            for _, c in ipairs(W.state.lastPath) do if c.x == W.state.boat.x and c.y == W.state.boat.y then boatOnPath = true end end
            return seaCells > 0 and boatOnPath and not W.state.lastPath[#W.state.lastPath].sea
            """));
        // Looks at the last message in sent, so the arrival must be the latest thing reported.
        Assert.Equal("MoveHero world", game.Text("sent[#sent].name .. ' ' .. sent[#sent].fields.scene"));
        Assert.Equal(game.Int("to.x"), game.Int("sent[#sent].fields.x"));
        Assert.Equal(game.Int("to.y"), game.Int("sent[#sent].fields.y"));
        Assert.Equal(game.Int("to.x"), game.Int("ctx.hero.world.x"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_drag_pans_the_view_against_the_finger_and_is_no_tap()
    {
        OpenBetweenIslands();
        game.Lua("W.Zoom(300)");
        var before = CameraAt();
        // The finger moves by -200 and -100 pixels. One pixel is 600 / 720 = 0.833 units, so the
        // camera should move by about +166.7 and +83.3, and the ranges below leave a few units
        // around those values.
        game.Drag(new Vector2(700, 400), new Vector2(500, 300));
        var after = CameraAt();
        // 200 by 100 pixels at 600 world units over 720 pixels.
        Assert.InRange(after.x - before.x, 160f, 175f);
        Assert.InRange(after.y - before.y, 80f, 87f);
        Assert.Null(game.Lua("return W.state.path"));
        Assert.Equal(game.Int("from.x"), game.Int("W.state.cell.x"));
    }

    [Fact]
    public void Fingers_moving_apart_or_the_wheel_turned_up_zoom_in_and_the_zoom_stays_in_its_range()
    {
        OpenBetweenIslands();
        double start = game.Number("W.state.camera.orthographicSize");
        // The two numbers are the finger spread at the start and at the end. A smaller
        // orthographicSize shows less of the world, so zooming in lowers it.
        game.Pinch(new Vector2(640, 360), 100, 300);
        double pinched = game.Number("W.state.camera.orthographicSize");
        Assert.True(pinched < start, $"{pinched} after a pinch out from {start}");

        game.Pinch(new Vector2(640, 360), 400, 60);
        Assert.True(game.Number("W.state.camera.orthographicSize") > pinched);

        Input.ReportScroll(new Vector2(0, 1));
        // Read after the scroll is reported but before a frame runs, so it still holds the size
        // from before the wheel took effect.
        double beforeWheel = game.Number("W.state.camera.orthographicSize");
        game.Frames(2);
        Assert.True(game.Number("W.state.camera.orthographicSize") < beforeWheel);

        // One notch per frame, with more notches than the range needs, so the size must stop at
        // its upper limit of 900.
        for (int i = 0; i < 40; i++)
        {
            Input.ReportScroll(new Vector2(0, -1));
            game.Frames(1);
        }
        Assert.Equal(900, game.Number("W.state.camera.orthographicSize"), 3);
        Assert.Null(game.Lua("return W.state.path"));
    }

    /// <summary>
    /// The hero's cell is read from the state after opening, not from the -1, -1 passed in. The
    /// nearest water must be asked for before the journey, while that cell is still the starting
    /// one. The target is the first town in the list whose polygon differs from the home island's.
    /// </summary>
    [Fact]
    public void When_the_nearest_water_is_a_lake_the_boat_waits_on_the_sea_the_way_crosses()
    {
        // Amberfold's nearest water is a lake of its own island; the way to the town across the sea
        // must sail from the island's sea coast instead.
        game.Lua("""
            W = require('game.world.WorldScreen')
            ctx = Context(Hero(-1, -1))
            W.Open(ctx)
            local s = W.state
            local polys = s.map.polygons
            local lake = s.map:GetAreaBorderPoint(s.cell.x, s.cell.y)
            lakeId = polys:PolygonIdOf(math.floor(lake.x), math.floor(lake.y))
            home = polys:PolygonIdOf(s.cell.x, s.cell.y)
            for _, t in ipairs(s.towns) do
              local p = s.map:GetPointByWorldPosition(t.transform.position)
              local x, y = math.floor(p.x), math.floor(p.y)
              if polys:PolygonIdOf(x, y) ~= home and target == nil then target = { x = x, y = y } end
            end
            """);
        // Calls the travel function directly, so the town need not be in view; true means that a
        // way was found.
        Assert.Equal(true, game.Lua("return W.TravelTo(target.x, target.y)"));
        game.Until("W.state.path == nil", 200);
        Assert.Equal(game.Int("target.x"), game.Int("W.state.cell.x"));
        Assert.Equal(game.Int("target.y"), game.Int("W.state.cell.y"));
        Assert.Equal(true, game.Lua("return W.state.lastUsedBoat"));
        // The boat must lie on a polygon other than the lake's, which shows that the nearest water
        // was passed over.
        Assert.NotEqual(game.Text("lakeId"), game.Text("W.state.map.polygons:PolygonIdOf(W.state.boat.x, W.state.boat.y)"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_tap_on_a_mountain_says_there_is_no_way_for_a_moment_and_the_hero_stays()
    {
        OpenBetweenIslands();
        // Searches squares of growing radius around the hero and keeps the first cell that cannot
        // be walked, so a near one is found before a far one. The bounds keep x and y within 0 to
        // 255. If there were none within 60 cells, peak would stay nil and LookAt would fail.
        game.Lua("""
            local s = W.state
            for r = 1, 60 do for dx = -r, r do for dy = -r, r do
              local x, y = s.cell.x + dx, s.cell.y + dy
              if peak == nil and x >= 0 and y >= 0 and x < 256 and y < 256 and not s.map:GetNodeWalkable(x, y) then peak = { x = x, y = y } end
            end end end
            W.LookAt(peak.x, peak.y)
            """);
        game.Frames(2);
        game.Tap(ScreenOfCell("peak.x", "peak.y"));
        Assert.Null(game.Lua("return W.state.path"));
        Assert.Equal("No way there", game.Text("W.state.hud.status.label.text"));
        Assert.Equal(true, game.Lua("return W.state.hud.statusPlate.activeSelf"));
        // Enough frames for the message to run out and its plate to hide.
        game.Frames(150);
        Assert.Equal(false, game.Lua("return W.state.hud.statusPlate.activeSelf"));
        Assert.Equal(game.Int("from.x"), game.Int("W.state.cell.x"));
    }

    [Fact]
    public void The_title_follows_a_language_switch_and_closing_leaves_no_map_or_labels_behind()
    {
        OpenBetweenIslands();
        game.Lua("require('game.TextTable').SetLanguage(6)");
        game.Frames(2);
        Assert.Equal("世界地图", game.Text("W.state.hud.title.label.text"));
        game.Lua("require('game.TextTable').SetLanguage(10)");
        // Labels must exist before the screen closes, or finding none afterwards would prove
        // nothing.
        game.Until("UIManager.Instance.HUD4BuildingRoot.childCount > 0", 5);

        game.Lua("W.Close()");
        game.Frames(2);
        Assert.Equal(true, game.Lua("return SceneObject.Find('World') == nil and SceneObject.Find('WorldHud') == nil"));
        // Counts active children only, so label objects that stay under the root switched off are
        // allowed. The loop is wrapped in a function called on the spot because Int takes an
        // expression.
        Assert.Equal(0, game.Int("(function() local n, r = 0, UIManager.Instance.HUD4BuildingRoot for i = 0, r.childCount - 1 do if r:GetChild(i).gameObject.activeSelf then n = n + 1 end end return n end)()"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Back_and_Escape_return_to_the_town()
    {
        OpenBetweenIslands();
        // The button belongs to the UI, so its position goes through uiCamera and not the map's
        // camera that ScreenOfCell uses.
        game.Lua("local b = W.state.hud.back.obj.rectTransform local p = GameUtil.WorldToScreenPoint(b.position, UIManager.Instance.uiCamera) bx, by = p.x, p.y");
        game.Tap(new Vector2((float)game.Number("bx"), (float)game.Number("by")));
        Assert.Equal(1, game.Int("backs"));
        // The tap on the button is not a tap on the map under it.
        Assert.Null(game.Lua("return W.state.path"));
        Input.ReportKeyTap(KeyCode.Escape);
        game.Frames(2);
        // The count goes from 1 to 2, so Escape takes the same way back as the button, and just
        // once.
        Assert.Equal(2, game.Int("backs"));
    }
}
