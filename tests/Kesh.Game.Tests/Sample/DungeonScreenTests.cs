/*
 * Runs the shipped dungeon screen scripts in a DungeonWorldHost and checks their Lua state after
 * simulated taps, drags and key presses. Open comes first in each test and leaves two Lua globals,
 * D for the screen module and ctx for its context. Tests then read or rearrange D.state, act
 * through the input, let frames pass and compare. Values pass between snippets, and back to C#,
 * through globals such as beside, start and best. In the grid the tests treat 1 as wall, 2 and 3
 * as open floor, 5 as a chest and 7 as the stairs.
 */
using Kesh.Engine;

namespace Kesh.Game.Tests.Sample;

/// <summary>The dungeon screen run from the shipped scripts, driven by taps through the engine's input.</summary>
public sealed class DungeonScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no Lua globals or screen
    /// state carry over from one case to the next through this host.
    /// </summary>
    private readonly DungeonWorldHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The hero argument is Lua source pasted into the call, not a value. Its last two numbers are
    /// the floor and the seed: Hero(0, 0, 4, 30) opens floor 4, and the stairs then lead to floor 5
    /// with seed 31.
    /// </summary>
    private void Open(string hero = "Hero(0, 0, 1, 11)", bool online = false)
    {
        // The flag is spelled out because C# would print a bool as True, which Lua reads as an
        // unset global and so as nil. The algorithm is set before D.Open so that the first layout
        // is the one built.
        game.Lua($"D = require('game.dungeon.DungeonScreen') D.algorithm = 1 ctx = Context({hero}, {(online ? "true" : "false")}) D.Open(ctx)");
        // A script error while opening or in the first updates fails here, before a later
        // assertion can fail for a less obvious reason.
        game.Frames(3);
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// Asks the screen itself where a cell lies, so taps follow its layout and camera. The globals
    /// sx and sy are overwritten by each call.
    /// </summary>
    private Vector2 ScreenOf(long x, long y)
    {
        game.Lua($"sx, sy = D.ScreenOf({x}, {y})");
        return new Vector2((float)game.Number("sx"), (float)game.Number("sy"));
    }

    [Fact]
    public void A_tap_on_a_floor_cell_walks_the_hero_there_cell_by_cell_along_the_path()
    {
        Open();
        // Monsters and boxes are keyed by y * 1000 + x, so cell (12, 5) has key 5012. Paths
        // through them or the stairs are passed over because those cells do something of their own
        // when entered. Only a strictly longer path replaces the best, so the first of equal
        // length stays.
        game.Lua("""
            local s = D.state
            -- The farthest open cell the A* path reaches without passing a slime, chest or the stairs.
            best, bestLen = nil, 0
            for x = 0, 34 do for y = 0, 18 do
              local t = s.grid:GetItem(x, y)
              if (t == 2 or t == 3) and not (x == s.cell.x and y == s.cell.y) then
                local p = AStar.FindPath(s.astar:GetNodeFromPosition(s.cell.x, s.cell.y), s.astar:GetNodeFromPosition(x, y), s.astar)
                if p ~= nil and p.Count > bestLen then
                  local clear = true
                  for i = 0, p.Count - 1 do
                    local n = p:get_Item(i)
                    local k = n.y * 1000 + n.x
                    if s.monsters[k] or s.boxes[k] or (n.x == s.stairs.x and n.y == s.stairs.y) then clear = false end
                  end
                  if clear then best, bestLen = { x = x, y = y }, p.Count end
                end
              end
            end end
            start = { x = s.cell.x, y = s.cell.y }
            """);
        // With no usable path best stays nil and bestLen 0, so this has to come before best.x is
        // read.
        Assert.True(game.Int("bestLen") >= 3, "the floor offers no walk of three cells");
        game.Tap(ScreenOf(game.Int("best.x"), game.Int("best.y")));
        game.Until("D.state.path == nil and D.state.walk == nil");

        Assert.Equal(game.Int("best.x"), game.Int("D.state.cell.x"));
        Assert.Equal(game.Int("best.y"), game.Int("D.state.cell.y"));
        // The path and the list of walked cells both leave out the start cell, so a walk of three
        // steps counts 3 in each.
        Assert.Equal(game.Int("bestLen"), game.Int("#D.state.walked"));
        // Every step goes to a 4-neighbour, starting beside the start cell.
        Assert.Equal(true, game.Lua("""
            local prev = start
            for _, c in ipairs(D.state.walked) do
              if math.abs(c.x - prev.x) + math.abs(c.y - prev.y) ~= 1 then return false end
              prev = c
            end
            return true
            """));
        // The walk must also be written to the hero's own record, which outlives the screen's
        // state.
        Assert.Equal(game.Int("best.x"), game.Int("ctx.hero.dungeon.x"));
        Assert.Equal(game.Int("best.y"), game.Int("ctx.hero.dungeon.y"));
        Assert.Empty(game.Errors());
    }

    /// <summary>Walks the hero to a cell by a tap on it and waits until the walk has ended.</summary>
    private void TapAndWait(string x, string y)
    {
        // The arguments are Lua expressions such as beside.x, evaluated before the tap is sent.
        game.Tap(ScreenOf(game.Int(x), game.Int(y)));
        game.Until("D.state.path == nil and D.state.walk == nil");
    }

    /// <summary>Clears the floor around the hero down to one open cell beside it holding <paramref name="what"/>.</summary>
    private void PutBesideHero(string what)
    {
        // Picks the first walkable 4-neighbour, stores it in the global beside and leaves the
        // other cells as they are. The snippet is pasted into the same chunk, so it can use the
        // locals s, n and c. With the doubled dollar sign, single braces stay Lua tables and only
        // double braces insert text.
        game.Lua($$"""
            local s = D.state
            local n = s.astar:GetNearbyWalkableNode4(s.cell.x, s.cell.y)
            local c = n:get_Item(0)
            beside = { x = c.x, y = c.y }
            {{what}}
            """);
    }

    [Fact]
    public void The_stairs_lead_to_the_next_floor_with_the_next_seed_and_the_server_hears_of_it()
    {
        // Opened online so that the move to the next floor is recorded in the sent list, whose
        // last entry is checked below.
        Open("Hero(0, 0, 4, 30)", online: true);
        Assert.Equal(4, game.Int("D.state.floor"));
        // The stairs moved beside the hero so the walk is one step whatever the floor looks like.
        PutBesideHero("""
            s.grid:SetItem(s.stairs.x, s.stairs.y, 3)
            s.grid:SetItem(beside.x, beside.y, 7)
            s.stairs = { x = beside.x, y = beside.y }
            """);
        // The grid code and s.stairs were moved together, since the screen keeps the stairs in
        // both. After this step beside still names a cell of the old floor, so it is not used
        // again.
        TapAndWait("beside.x", "beside.y");

        Assert.Equal(5, game.Int("D.state.floor"));
        Assert.Equal(31, game.Int("D.state.seed"));
        Assert.Equal("5 31", game.Text("ctx.hero.dungeon.floor .. ' ' .. ctx.hero.dungeon.seed"));
        Assert.Equal("Floor 5", game.Text("D.state.hud.floor.label.text"));
        Assert.Equal("Floor 5", Kesh.Shell.UI.Dialog.currentAlert?.text?.text);
        // This is Lua source rather than a message: each query below evaluates it anew and reads
        // the last message sent at that moment.
        var move = "sent[#sent]";
        Assert.Equal("MoveHero dungeon 5 31", game.Text($"{move}.name .. ' ' .. {move}.fields.scene .. ' ' .. {move}.fields.floor .. ' ' .. {move}.fields.seed"));
        // D.state.cell is read after the change of floor, so the message must carry the hero's
        // starting cell on the new floor, not the stairs he left.
        Assert.Equal(game.Int("D.state.cell.x"), game.Int($"{move}.fields.x"));
        Assert.Equal(game.Int("D.state.cell.y"), game.Int($"{move}.fields.y"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Each_algorithm_of_the_selector_gives_a_floor_with_stairs_chests_and_a_reachable_way_down()
    {
        Open();
        // Lua lists count from 1, so i serves both as the index of the button and as the expected
        // D.algorithm.
        for (int i = 1; i <= game.Int("#D.algorithms"); i++)
        {
            // The selector's buttons are real buttons: click the i-th one.
            game.Lua($"local b = D.state.hud.choices[{i}].obj.rectTransform local p = GameUtil.WorldToScreenPoint(b.position, UIManager.Instance.uiCamera) bx, by = p.x, p.y");
            // Open has already selected the first layout, so only the others need a click.
            if (i != 1) game.Tap(new Vector2((float)game.Number("bx"), (float)game.Number("by")));
            Assert.Equal(i, game.Int("D.algorithm"));
            // Stairs and chests are not counted as open cells. The path search starts at the
            // hero's cell, so stairs that exist but are walled off fail as well.
            Assert.Equal(true, game.Lua("""
                local s = D.state
                local open, chests = 0, 0
                for x = 0, 34 do for y = 0, 18 do
                  local t = s.grid:GetItem(x, y)
                  if t == 2 or t == 3 then open = open + 1 end
                  if t == 5 then chests = chests + 1 end
                end end
                local down = AStar.FindPath(s.astar:GetNodeFromPosition(s.cell.x, s.cell.y), s.astar:GetNodeFromPosition(s.stairs.x, s.stairs.y), s.astar)
                return open > 60 and chests > 0 and s.grid:GetItem(s.stairs.x, s.stairs.y) == 7 and down ~= nil and down.Count > 0
                """));
            // One tile for each cell: x runs from 0 to 34 and y from 0 to 18, which makes 665.
            Assert.True(game.Int("D.state.map.TileCount") == 35 * 19);
        }
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_same_seed_gives_the_same_floor_and_a_saved_cell_of_it_is_where_the_hero_starts_again()
    {
        Open("Hero(0, 0, 2, 77)");
        // The grid is flattened column by column, so cell (2, 3) is entry 2 * 19 + 3 + 1 = 42. The
        // comparison after reopening must loop in the same order.
        game.Lua("""
            local s = D.state
            first = {}
            for x = 0, 34 do for y = 0, 18 do first[#first + 1] = s.grid:GetItem(x, y) end end
            saved = { x = s.cell.x, y = s.cell.y }
            D.Close()
            """);
        game.Frames(2);
        // The same ctx is passed again, so the floor, the seed and the hero's cell can come back
        // from the hero's record after the first state was closed.
        game.Lua("D.Open(ctx)");
        game.Frames(2);
        Assert.Equal(true, game.Lua("""
            local s, i = D.state, 0
            for x = 0, 34 do for y = 0, 18 do i = i + 1 if s.grid:GetItem(x, y) ~= first[i] then return false end end end
            return s.cell.x == saved.x and s.cell.y == saved.y
            """));
    }

    /// <summary>
    /// The hero starts with 100 gold. Offline the chest adds 10 at once, giving 110; online the
    /// gold stays at 100 and one GoldChange message goes out instead.
    /// </summary>
    [Theory]
    [InlineData(false, 110, 0)]
    [InlineData(true, 100, 1)]
    public void Stepping_onto_a_chest_opens_it_for_gold_on_the_hero_or_through_the_server(bool online, int gold, int goldMessages)
    {
        Open(online: online);
        // A chest lives in two places, the grid code and the boxes table, so both are set here and
        // both are checked after the step.
        PutBesideHero("""
            s.grid:SetItem(beside.x, beside.y, 5)
            s.boxes[beside.y * 1000 + beside.x] = { x = beside.x, y = beside.y }
            """);
        TapAndWait("beside.x", "beside.y");

        Assert.Equal(gold, game.Int("ctx.hero.gold"));
        Assert.Equal("You found 10 gold.", Kesh.Shell.UI.Dialog.currentAlert?.text?.text);
        Assert.Equal(3, game.Int("D.state.grid:GetItem(beside.x, beside.y)"));
        Assert.Null(game.Lua("return D.state.boxes[beside.y * 1000 + beside.x]"));
        // The loop is wrapped in a function called on the spot because Int takes an expression.
        // Matching delta and reason keeps other messages out of the count.
        Assert.Equal(goldMessages, game.Int("""
            (function() local n = 0 for _, m in ipairs(sent) do
              if m.name == 'GoldChange' and m.fields.delta == 10 and m.fields.reason == 'box' then n = n + 1 end
            end return n end)()
            """));
        if (!online) Assert.Equal("110", game.Text("D.state.hud.gold.label.text"));
        else
        {
            // The server's answer sets the gold; after closing, the screen no longer listens.
            game.Lua("Deliver('Hero', { id = 7, name = 'Ada', gold = 110, level = 3 })");
            Assert.Equal("110", game.Text("D.state.hud.gold.label.text"));
            Assert.Equal(110, game.Int("ctx.hero.gold"));
            // The 500 arrives after closing, so a handler left registered would show up as a
            // changed hero.
            game.Lua("D.Close() Deliver('Hero', { gold = 500 })");
            Assert.Equal(110, game.Int("ctx.hero.gold"));
        }
    }

    [Fact]
    public void Walking_into_a_slime_strikes_it_with_a_shake_and_a_spark_and_the_hero_stays_put()
    {
        Open();
        // The other monsters are removed so that an empty table afterwards proves that this slime
        // was the one taken away. The camera's rest position is kept before the strike for the two
        // comparisons below.
        PutBesideHero("""
            for k, m in pairs(s.monsters) do GameUtil.Destroy(m) s.monsters[k] = nil end
            local obj = SceneObject.New('Slime')
            s.monsters[beside.y * 1000 + beside.x] = obj
            start = { x = s.cell.x, y = s.cell.y }
            cam = s.camera.transform.localPosition
            """);
        game.Tap(ScreenOf(game.Int("beside.x"), game.Int("beside.y")));
        // Few enough frames that the shake and the spark are still running when they are checked.
        game.Frames(3);
        Assert.Equal(1, game.Int("D.state.hits"));
        Assert.Null(game.Lua("return next(D.state.monsters)"));
        Assert.Equal(game.Int("start.x"), game.Int("D.state.cell.x"));
        Assert.Equal(game.Int("start.y"), game.Int("D.state.cell.y"));
        // The camera shakes, the spark plays where the slime stood, and both are over in a second.
        Assert.NotEqual(game.Number("cam.x"), game.Number("D.state.camera.transform.localPosition.x"));
        Assert.Equal(true, game.Lua("local fx = SceneObject.Find('HitEffect(Clone)') or SceneObject.Find('HitEffect') return fx ~= nil and fx.activeInHierarchy"));
        game.Frames(60);
        // The last argument is a number of decimal places, which allows for rounding as the camera
        // settles back.
        Assert.Equal(game.Number("cam.x"), game.Number("D.state.camera.transform.localPosition.x"), 4);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Back_and_Escape_return_to_the_town_and_closing_leaves_nothing_behind()
    {
        Open();
        Assert.Equal("dungeon", game.Text("SoundManager.Instance.CurrentMusicName"));
        game.Lua("local b = D.state.hud.back.obj.rectTransform local p = GameUtil.WorldToScreenPoint(b.position, UIManager.Instance.uiCamera) bx, by = p.x, p.y");
        game.Tap(new Vector2((float)game.Number("bx"), (float)game.Number("by")));
        Assert.Equal(1, game.Int("backs"));
        // D.state can still be read here: Back reports to the context and saves the hero's cell,
        // while closing is a separate step, taken by D.Close below.
        Assert.Equal(game.Int("D.state.cell.x"), game.Int("ctx.hero.dungeon.x"));

        Input.ReportKeyTap(KeyCode.Escape);
        game.Frames(2);
        Assert.Equal(2, game.Int("backs"));

        game.Lua("D.Close()");
        game.Frames(2);
        Assert.Equal(true, game.Lua("return SceneObject.Find('Dungeon') == nil and SceneObject.Find('DungeonHud') == nil and D.state == nil"));
        Assert.NotEqual("dungeon", game.Text("SoundManager.Instance.CurrentMusicName"));
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData("a wall")]
    [InlineData("the margin beside the floor")]
    [InlineData("the hero's own cell")]
    [InlineData("a drag across the floor")]
    public void Only_a_tap_on_open_floor_elsewhere_sets_the_hero_walking(string what)
    {
        Open();
        // The globals start out nil in a new host, so wall keeps the first wall cell found.
        game.Lua("""
            local s = D.state
            start = { x = s.cell.x, y = s.cell.y }
            for x = 0, 34 do for y = 0, 18 do
              if wall == nil and s.grid:GetItem(x, y) == 1 then wall = { x = x, y = y } end
            end end
            local n = s.astar:GetNearbyWalkableNode4(s.cell.x, s.cell.y):get_Item(0)
            beside = { x = n.x, y = n.y }
            """);
        var own = ScreenOf(game.Int("start.x"), game.Int("start.y"));
        switch (what)
        {
            case "a wall": game.Tap(ScreenOf(game.Int("wall.x"), game.Int("wall.y"))); break;
            case "the margin beside the floor": game.Tap(new Vector2(30, 360)); break;
            case "the hero's own cell": game.Tap(own); break;
            // The drag ends on an open neighbour that a tap would walk to, so only its being a
            // drag keeps the hero in place.
            default: game.Drag(own, ScreenOf(game.Int("beside.x"), game.Int("beside.y"))); break;
        }
        game.Frames(30);
        Assert.Null(game.Lua("return D.state.path"));
        Assert.Equal(game.Int("start.x"), game.Int("D.state.cell.x"));
        Assert.Equal(game.Int("start.y"), game.Int("D.state.cell.y"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_tap_during_a_walk_finishes_the_step_and_heads_for_the_new_cell()
    {
        Open("Hero(0, 0, 1, 11)");
        // The scan goes column by column, so first comes from the leftmost matching column and
        // second from the rightmost. Six steps or more keep the first walk going when the second
        // tap comes, and the slimes are removed because striking one would stop the hero.
        game.Lua("""
            local s = D.state
            -- Two open cells far apart, both reachable, for a walk that a second tap redirects.
            local far = {}
            for x = 0, 34 do for y = 0, 18 do
              local t = s.grid:GetItem(x, y)
              if t == 3 or t == 2 then
                local p = AStar.FindPath(s.astar:GetNodeFromPosition(s.cell.x, s.cell.y), s.astar:GetNodeFromPosition(x, y), s.astar)
                if p ~= nil and p.Count >= 6 then far[#far + 1] = { x = x, y = y } end
              end
            end end
            for k, m in pairs(s.monsters) do GameUtil.Destroy(m) s.monsters[k] = nil end
            first, second = far[1], far[#far]
            """);
        game.Tap(ScreenOf(game.Int("first.x"), game.Int("first.y")));
        game.Frames(12);
        // Proves that the second tap really falls within a walk; otherwise the test would only
        // show two separate walks.
        Assert.NotNull(game.Lua("return D.state.path"));
        game.Tap(ScreenOf(game.Int("second.x"), game.Int("second.y")));
        game.Until("D.state.path == nil and D.state.walk == nil", 60);
        Assert.Equal(game.Int("second.x"), game.Int("D.state.cell.x"));
        Assert.Equal(game.Int("second.y"), game.Int("D.state.cell.y"));
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(6, "第 1 层", "返回", "洞穴")]
    [InlineData(39, "Tầng 1", "Quay lại", "Hang động")]
    [InlineData(10, "Floor 1", "Back", "Caverns")]
    public void The_hud_follows_a_language_switch_while_the_screen_is_open(int language, string floor, string back, string layout)
    {
        Open("Hero(0, 0, 1, 11)");
        // The switch comes after Open, so labels filled in only once, at opening, would keep their
        // old text and fail.
        game.Lua($"require('game.TextTable').SetLanguage({language})");
        game.Frames(2);
        Assert.Equal(floor, game.Text("D.state.hud.floor.label.text"));
        Assert.Equal(back, game.Text("D.state.hud.back.label.label.text"));
        Assert.Equal(layout, game.Text("D.state.hud.choices[1].label.label.text"));
        // Puts back the language whose texts, such as Floor 5, the other tests expect.
        game.Lua("require('game.TextTable').SetLanguage(10)");
    }
}
