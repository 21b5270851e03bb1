/*
 * Runs scripts that loop for ever, are merely slow or open files, and checks through the log and
 * script globals what the host let them do. The constructor lowers the static time limit before a
 * script is started, and Dispose restores the default. Stopped() recognises a stopped script by
 * its log text, which contains the limit in milliseconds, so the 300 there and in the constructor
 * must change together.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

/// <summary>What the script host holds scripts to: a time without frames, and the data folders.</summary>
public sealed class ScriptHostGuardTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public ScriptHostGuardTests() => ScriptHostSettings.Timeout = TimeSpan.FromMilliseconds(300);

    public void Dispose()
    {
        // The limit is static; left at 300 ms it would also apply to the scripts of later tests.
        ScriptHostSettings.Timeout = Kesh.Lua.ScriptWatchdog.DefaultLimit;
        f.Dispose();
    }

    /// <summary>
    /// The query is lazy and each call reads the log afresh, so it can serve as a condition while
    /// frames run.
    /// </summary>
    private IEnumerable<string> Stopped() => f.Log.Entries.Where(e => e.Message.Contains("script ran for more than 300 ms without returning")).Select(e => e.Message);

    [Fact]
    public void An_endless_main_is_stopped_with_its_traceback_and_the_game_goes_on()
    {
        // Start itself asserts that the manager gets past its main step, so it would fail here if
        // the loop were not broken off.
        f.Start(ScriptFixture.Scripts(("main", """
            local function spin()
              while true do end
            end
            spin()
            """)));
        var message = Assert.Single(Stopped());
        Assert.Contains("traceback", message);
        Assert.Contains("spin", message);
        // Frames go on, and the state still runs scripts.
        f.Host.RunFrames(3);
        Assert.Equal(3, ScriptFixture.Run("return 1 + 2"));
    }

    [Fact]
    public void An_endless_update_function_is_stopped_and_the_next_frame_calls_it_again()
    {
        f.Start(ScriptFixture.Scripts(("main", """
            calls = 0
            KeshLuaManager.Instance.updateFn = function()
              calls = calls + 1
              if calls == 2 then while true do end end
            end
            """)));
        Assert.True(f.RunUntil(() => Stopped().Any()));
        f.Host.RunFrames(3);
        Assert.Single(Stopped());
        // Two calls happen up to the stop and one in each of the three frames after it, so at
        // least five. A stopped function therefore stays assigned.
        Assert.True((int)ScriptFixture.Global("calls")! >= 5);
    }

    [Fact]
    public void A_script_that_lets_frames_pass_is_never_stopped()
    {
        // Each call is busy for about 50 ms, and over 1.5 s the calls can add up to more than 300
        // ms. Only the time since the last frame may count.
        f.Start(ScriptFixture.Scripts(("main", "KeshLuaManager.Instance.updateFn = function() local t = os.clock() while os.clock() - t < 0.05 do end end")));
        Assert.False(f.Host.RunRealtimeUntil(() => Stopped().Any(), TimeSpan.FromSeconds(1.5), 1000));
    }

    [Fact]
    public void Scripts_reach_files_only_in_the_data_and_packaged_folders()
    {
        string inside = Path.Combine(DataFolders.Persistent, "note.txt");
        string outside = Path.Combine(Path.GetTempPath(), $"kesh-outside-{Guid.NewGuid():N}.txt");
        // The file exists, so the failure to open it can only come from its folder.
        File.WriteAllText(outside, "secret");
        try
        {
            // Long brackets keep the backslashes of Windows paths as they are. pcall turns the
            // refusal into a value, and select(2, ...) takes its message.
            f.Start(ScriptFixture.Scripts(("main", $$"""
                local f = assert(io.open([[{{inside}}]], "w")); f:write("mine"); f:close()
                wrote = io.open([[{{inside}}]]):read("a")
                refused = select(2, pcall(io.open, [[{{outside}}]]))
                noexec = os.execute == nil and io.popen == nil and package.loadlib == nil
                """)));
            Assert.Equal("mine", ScriptFixture.Global("wrote"));
            Assert.Contains("path outside the allowed folders", (string)ScriptFixture.Global("refused")!);
            Assert.Equal(true, ScriptFixture.Global("noexec"));

            // Web requests for files follow the same folders once scripts run.
            using var request = WebRequest.Get(new Uri(outside).AbsoluteUri).Send();
            // The refusal arrives as the request's error text and not as an exception, so the
            // request must be done before it is read.
            Assert.True(f.RunUntil(() => request.isDone));
            Assert.StartsWith("File URL refused", request.error);
        }
        finally
        {
            // The file lies in the general temp folder, so it is deleted here even when an
            // assertion fails.
            File.Delete(outside);
        }
    }
}
