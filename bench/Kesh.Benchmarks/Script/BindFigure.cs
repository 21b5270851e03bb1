using System.Diagnostics;
using Kesh.Lua;
using Kesh.Shell;

namespace Kesh.Benchmarks.ScriptHost;

/// <summary>
/// Binds every list the shell gives its scripts on a fresh state, first in this process, list by
/// list, and prints each list's time with the classes and members it bound and the interpreter's
/// heap afterwards; then the same on a second state, whose classes this process has compiled already.
/// Run it as its own process: <c>dotnet run -c Release --project bench/Kesh.Benchmarks -- bind-figure</c>.
/// Target: the first state binds everything in under 150 ms.
/// </summary>
public static class BindFigure
{
    public const string Command = "bind-figure";

    public static void Run()
    {
        Console.WriteLine(Machine.Line());
        Measure("first state in this process");
        Measure("second state in this process");
    }

    private static void Measure(string label)
    {
        var clock = Stopwatch.StartNew();
        using var state = new LuaState();
        TimeSpan created = clock.Elapsed;
        double emptyHeap = HeapKb(state);
        Console.WriteLine($"{label}: state {created.TotalMilliseconds:F1} ms, heap {emptyHeap:F0} KB");
        TimeSpan listsTime = TimeSpan.Zero;
        foreach (BindList list in ShellBindLists.All().OrderBy(l => l.Order))
        {
            int classes = state.Classes.ClassCount;
            int members = state.Classes.MemberCount;
            var listClock = Stopwatch.StartNew();
            state.Classes.Bind(list);
            TimeSpan took = listClock.Elapsed;
            listsTime += took;
            Console.WriteLine($"  {list.Name,-12} {list.Entries.Count,4} entries {took.TotalMilliseconds,7:F1} ms " +
                $"{state.Classes.ClassCount - classes,4} classes {state.Classes.MemberCount - members,6} members");
        }
        double boundHeap = HeapKb(state);
        state.Collect();
        Console.WriteLine($"  all lists {listsTime.TotalMilliseconds:F1} ms (with the state {clock.Elapsed.TotalMilliseconds:F1} ms), " +
            $"{state.Classes.ClassCount} classes, {state.Classes.MemberCount} members, " +
            $"heap after binding {boundHeap:F0} KB, after a full collection {HeapKb(state):F0} KB");
    }

    private static double HeapKb(LuaState state) => Convert.ToDouble(state.DoString("return collectgarbage('count')")[0], System.Globalization.CultureInfo.InvariantCulture);
}
