/*
 * Runs short script texts that use the grid, path and configuration types and checks the values
 * that come back. The fixture is started with an empty main module, so each result comes from the
 * test's own text and the C# calls before it.
 */
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Script;

/// <summary>Path-finding results and the remote configuration as scripts see them.</summary>
public sealed class PathScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public PathScriptTests() => f.Start(ScriptFixture.Scripts(("main", "")));

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_path_is_a_list_of_nodes_that_scripts_can_walk()
    {
        // The path leaves out the start node and includes the goal: going from 0,0 to 3,0 takes
        // three nodes. Items are read from index 0 to Count - 1, unlike script tables, which start
        // at 1.
        Assert.Equal("1,0 2,0 3,0", ScriptFixture.Run("""
            local grid = AStarGrid(4, 4, nil)
            local path = AStar.FindPath(grid:GetNodeFromPosition(0, 0), grid:GetNodeFromPosition(3, 0), grid)
            local steps = {}
            for i = 0, path.Count - 1 do
              local node = path:get_Item(i)
              steps[#steps + 1] = node.x .. ',' .. node.y
            end
            return table.concat(steps, ' ')
            """));
    }

    /// <summary>
    /// Connections and the "4" variant look only along the axes, so corner 0,0 has two and 1,1 has
    /// four. The plain variant adds diagonals, giving eight at 1,1 and three in the corner.
    /// </summary>
    [Theory]
    [InlineData("grid:GetConnections(grid:GetNodeFromPosition(0, 0))", 2)]
    [InlineData("grid:GetConnections(grid:GetNodeFromPosition(1, 1))", 4)]
    [InlineData("grid:GetNearbyWalkableNode4(1, 1)", 4)]
    [InlineData("grid:GetNearbyWalkableNode(1, 1)", 8)]
    [InlineData("grid:GetNearbyWalkableNode(0, 0)", 3)]
    public void Node_lists_answer_count_and_items(string list, int count)
    {
        Assert.Equal(true, ScriptFixture.Run($$"""
            local grid = AStarGrid(4, 4, nil)
            local nodes = {{list}}
            for i = 0, nodes.Count - 1 do
              if not nodes:get_Item(i).walkable then return false end
            end
            return nodes.Count == {{count}}
            """));
    }

    [Fact]
    public void Scripts_read_the_remote_versions()
    {
        // The call with two values fills subVersion and resVersion; the call with one fills
        // baseVersion and must leave the other two as they were.
        GameConfig.SetRemoteConfig("7", "12_20480");
        GameConfig.SetRemoteConfig("3");
        Assert.Equal("7 12_20480 3", ScriptFixture.Run("local c = GameConfig.remoteConfig return c.subVersion .. ' ' .. c.resVersion .. ' ' .. c.baseVersion"));
    }
}
