/*
 * Each of twenty rounds starts a child that writes numbered values to one store file, kills it
 * after a short delay and collects the numbers it acknowledged. The parent then opens the same
 * file and compares each key with the values it may hold. A write's number decides its key through
 * KeyOf, and the child gets the starting number and the slot count as arguments. What was found is
 * carried into the next round, so later kills cannot quietly undo older values.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kesh.Engine.Tests.Platform.Settings;

/// <summary>A child process writes settings in a loop and is killed at random moments; nothing may be lost or damaged.</summary>
public sealed class SettingsCrashTests : IDisposable
{
    /// <summary>
    /// Slots per kind of value: with int, float and string this gives 12 keys.
    /// </summary>
    private const int Keys = 4;
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        SettingsStore.Close();
        temp.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Killing_the_writer_leaves_every_key_with_a_written_value()
    {
        var file = temp.File("crash.db");
        // The fixed seed repeats the same delays in each run, though the exact write that a kill
        // hits still varies.
        var random = new Random(20261222);
        // What each key held after the previous kill (none: never written).
        var known = new Dictionary<string, long>();
        long next = 0;
        using var log = new RecordingLogSink();
        for (int round = 0; round < 20; round++)
        {
            var acked = RunAndKill(file, next, TimeSpan.FromMilliseconds(random.Next(5, 120)));
            // Without an acknowledgement the last sure write is the one before this round, which
            // makes the round's first number the one in flight.
            long lastAck = acked.Count > 0 ? acked[^1] : next - 1;
            // This write may have reached the file before its acknowledgement got out, so both its
            // presence and its absence are correct.
            long inFlight = lastAck + 1;

            SettingsStore.Open(file);
            foreach (var key in AllKeys())
            {
                var allowed = new HashSet<long?>();
                // The newest acknowledged write to this key, or null if the round had none. The
                // default of -1 stands for "none" because write numbers start at 0.
                long? lastForKey = acked.LastOrDefault(w => KeyOf(w) == key, -1) is var w0 and >= 0 ? w0 : null;
                // An acknowledged write must be there. Otherwise the key must still hold what the
                // last round found, or nothing if it was never written.
                allowed.Add(lastForKey ?? (known.TryGetValue(key, out var before) ? before : null));
                if (KeyOf(inFlight) == key) allowed.Add(inFlight);
                long? actual = Read(key);
                Assert.True(allowed.Contains(actual), $"round {round}: key {key} holds {actual?.ToString() ?? "nothing"}, expected one of {string.Join(", ", allowed.Select(a => a?.ToString() ?? "nothing"))}");
                if (actual is long a) known[key] = a;
            }
            SettingsStore.Close();
            // The number in flight is skipped because its fate is open. If a round starts at 24
            // and acknowledges up to 30, then 31 is in flight and the next round starts at 32.
            next = inFlight + 1;
        }
        Assert.Empty(log.Messages(LogKind.Error));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.damaged-*"));
        // Each round moves the number on by one even with no acknowledgement, so 20 rounds alone
        // give 20. Passing 40 takes more than 20 acknowledged writes.
        Assert.True(next > 20 * 2, "the writer got too little done to mean anything");
    }

    private static IEnumerable<string> AllKeys()
    {
        for (int slot = 0; slot < Keys; slot++)
        {
            yield return $"i{slot}";
            yield return $"f{slot}";
            yield return $"s{slot}";
        }
    }

    /// <summary>
    /// The remainder by 3 picks the kind and the quotient picks the slot. Write 17 gives 17 % 3 =
    /// 2, so "s", and 17 / 3 = 5, 5 % 4 = 1, so the key is "s1".
    /// </summary>
    private static string KeyOf(long w) => $"{(w % 3) switch { 0 => "i", 1 => "f", _ => "s" }}{w / 3 % Keys}";

    /// <summary>
    /// Null means that the key is absent. A key of the wrong kind reads as -1, which is never an
    /// allowed value and so fails the check. Floats hold whole numbers exactly up to 16,777,216, so
    /// the cast loses nothing at the counts reached here.
    /// </summary>
    private static long? Read(string key)
    {
        if (!SettingsStore.HasKey(key)) return null;
        return key[0] switch
        {
            'i' => SettingsStore.GetInt(key, -1),
            'f' => (long)SettingsStore.GetFloat(key, -1),
            _ => long.Parse(SettingsStore.GetString(key, "-1"), CultureInfo.InvariantCulture),
        };
    }

    private static List<long> RunAndKill(string file, long first, TimeSpan after)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Kesh.Engine.CrashWriter.dll");
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The test may run inside a host program of its own, which could not start the writer's
        // dll, so anything but dotnet is replaced by dotnet from the search path.
        if (!Path.GetFileNameWithoutExtension(info.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) info.FileName = "dotnet";
        foreach (var a in new[] { writer, file, first.ToString(CultureInfo.InvariantCulture), Keys.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // The delay must measure writing time, so the start-up of the child is waited out first.
        var ready = child.StandardOutput.ReadLine();
        Assert.Equal("ready", ready);
        // Let it write for a while, reading acknowledgements meanwhile so the pipe never blocks it.
        var acked = new List<long>();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                // The closing semicolon marks a complete line. Without it a kill in the middle of
                // "1234;" could leave "123", which would parse as a wrong acknowledgement.
                if (line.EndsWith(';') && long.TryParse(line.AsSpan(0, line.Length - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)) lock (acked) acked.Add(w);
            }
        });
        Thread.Sleep(after);
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit();
        // The pipe ends with the child, so the reader drains what was acknowledged before the kill
        // and stops.
        reader.Wait(TimeSpan.FromSeconds(10));
        lock (acked) return [.. acked];
    }
}
