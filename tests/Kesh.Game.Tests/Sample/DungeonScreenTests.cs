using Kesh.Engine;

namespace Kesh.Game.Tests.Sample;

/// <summary>The dungeon screen run from the shipped scripts, driven by taps through the engine's input.</summary>
public sealed class DungeonScreenTests : IDisposable
{
    private readonly DungeonWorldHost game = new();

    public void Dispose() => game.Dispose();

    private void Open(string hero = "Hero(0, 0, 1, 11)", bool online = false)
    {
        game.Lua($"D = require('game.dungeon.DungeonScreen') D.algorithm = 1 ctx = Context({hero}, {(online ? "true" : "false")}) D.Open(ctx)");
        game.Frames(3);
        Assert.Empty(game.Errors());
    }

    private Vector2 ScreenOf(long x, long y)
    {
        game.Lua($"sx, sy = D.ScreenOf({x}, {y})");
        return new Vector2((float)game.Number("sx"), (float)game.Number("sy"));
    }

    [Fact]
    public void A_tap_on_a_floor_cell_walks_the_hero_there_cell_by_cell_along_the_path()
    {
        Open();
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
        Assert.True(game.Int("bestLen") >= 3, "the floor offers no walk of three cells");
        game.Tap(ScreenOf(game.Int("best.x"), game.Int("best.y")));
        game.Until("D.state.path == nil and D.state.walk == nil");

        Assert.Equal(game.Int("best.x"), game.Int("D.state.cell.x"));
        Assert.Equal(game.Int("best.y"), game.Int("D.state.cell.y"));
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
        Assert.Equal(game.Int("best.x"), game.Int("ctx.hero.dungeon.x"));
        Assert.Equal(game.Int("best.y"), game.Int("ctx.hero.dungeon.y"));
        Assert.Empty(game.Errors());
    }
}
