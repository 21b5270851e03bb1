/*
 * Supplies script modules for tests of objects driven by script tables: a probe table appends the
 * name of each event it receives to a global list, and Events reads that list back. The "main"
 * module creates the list, so it has to run before a probe receives anything.
 */
namespace Kesh.Shell.Tests.Script;

/// <summary>Script modules that record the events their tables receive into the global list "events".</summary>
public static class BridgeScripts
{
    /// <summary>
    /// The rec function keeps its own copy of the name, so one loop fills seven handlers. The loads
    /// counter grows each time the chunk runs, which tells a cached module from one loaded again.
    /// </summary>
    public const string Probe = """
        local t = {}
        local function rec(name) return function(self) events[#events + 1] = name end end
        for _, name in ipairs({ 'Start', 'OnEnable', 'OnDisable', 'Update', 'FixedUpdate', 'LateUpdate', 'OnDestroy' }) do
          t[name] = rec(name)
        end
        function t:OnApplicationPause(paused) events[#events + 1] = 'Pause:' .. tostring(paused) end
        loads = (loads or 0) + 1
        return t
        """;

    /// <summary>
    /// The broken module counts its attempt before raising, so repeated loads stay visible in the
    /// global fails.
    /// </summary>
    public static Dictionary<string, string> All() => ScriptFixture.Scripts(
        ("main", "events = {}"),
        ("probe", Probe),
        ("game_LuaGameManager", Probe),
        ("game_LuaNativeManager", Probe),
        ("plain", "return 42"),
        ("broken", "fails = (fails or 0) + 1\nerror('cannot load')"),
        ("noisy", "return { Update = function(self) error('noisy update') end }"));

    /// <summary>
    /// Joins and empties the list in one script run, so each call returns only the events since the
    /// previous one.
    /// </summary>
    public static string Events() => (string)ScriptFixture.Run("local s = table.concat(events, ',') events = {} return s")!;
}
