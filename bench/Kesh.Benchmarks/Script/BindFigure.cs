using System.Diagnostics;
using Kesh.Lua;
using Kesh.Shell;

namespace Kesh.Benchmarks.ScriptHost;

/// <summary>
/// Binds every list the shell gives its scripts on a fresh state, first in this process, and prints
/// the time with the classes and members bound; then the same on a second state for comparison.
/// Run it as its own process: <c>dotnet run -c Release --project bench/Kesh.Benchmarks -- bind-figure</c>.
/// Target: the first state binds everything in under 150 ms.
/// </summary>
public static class BindFigure
{
    public const string Command = "bind-figure";

    public static void Run()
    {
        Measure("first state in this process");
        Measure("second state in this process");
    }

    private static void Measure(string label)
    {
        var clock = Stopwatch.StartNew();
        using var state = new LuaState();
        TimeSpan created = clock.Elapsed;
        state.Classes.Bind(ShellBindLists.All());
        TimeSpan bound = clock.Elapsed;
        Console.WriteLine($"{label}: state {created.TotalMilliseconds:F1} ms, state and all bind lists {bound.TotalMilliseconds:F1} ms, " +
            $"{state.Classes.ClassCount} classes, {state.Classes.MemberCount} members");
    }
}
