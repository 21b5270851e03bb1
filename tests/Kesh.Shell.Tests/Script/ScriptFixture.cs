/*
 * Builds the static state that script tests run on and clears it again afterwards. The constructor
 * resets the managers and installs fresh keys; Start then writes the enciphered bundle,
 * initialises the manager and runs frames until the main script is done. Global and Run go through
 * KeshLuaManager.MainState, so they need a started manager. As the state is shared by the whole
 * process, two fixtures must not be in use at once.
 */
using System.Security.Cryptography;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.Script;

/// <summary>
/// A fresh shell whose packaged "lua.u3d" is written from the given scripts (module key → text),
/// enciphered with the key of the built-in "des" record, and a script manager started on it.
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        Env = new ShellTestEnv();
        AssetBundleManager.ResetState();
        KeshLuaManager.ResetState();
        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        KeshSingleton.IsDestroy = false;
        // The same key and IV encipher the bundle and are installed for the shell to read it with,
        // so random values work and no test can depend on fixed ones.
        Keys = new KeyVData { KEY = RandomNumberGenerator.GetBytes(16), IV = RandomNumberGenerator.GetBytes(16), version = "1" };
        KeyVData.UseInstance(Keys);
        Log = new RecordingLogSink();
    }

    public ShellTestEnv Env { get; }
    public HeadlessHost Host => Env.Host;
    public KeyVData Keys { get; }
    public RecordingLogSink Log { get; }
    /// <summary>
    /// Values passed to the Init callback; TickFrames holds the frame number of each at the same
    /// index.
    /// </summary>
    public List<int> Ticks { get; } = [];
    public List<int> TickFrames { get; } = [];

    public string BundlePath => Path.Combine(Env.PackagedPath, "android", KeshLuaManager.ScriptBundleName);

    /// <summary>Where an installed pack puts the script bundle; it is preferred to the packaged one.</summary>
    public string InstalledBundlePath => Path.Combine(PathUtil.PackInstallPath, KeshLuaManager.ScriptBundleName);

    /// <summary>
    /// Passing another key gives a bundle that does not match the installed one; the IV stays that
    /// of Keys.
    /// </summary>
    public void WriteScripts(IReadOnlyDictionary<string, string> scripts, byte[]? key = null) => WriteBundle(BundlePath, EncipheredScripts(scripts, key));

    public byte[] EncipheredScripts(IReadOnlyDictionary<string, string> scripts, byte[]? key = null)
    {
        var plain = BundleFixture.BundleBytes("lua.u3d", scripts.Select(kv => BundleFixture.Text(kv.Key, kv.Value)).ToArray());
        return CryptographHelper.Encrypt(plain, key ?? Keys.KEY, Keys.IV);
    }

    public static void WriteBundle(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the scripts, starts the manager and runs frames until "main" has run.</summary>
    public KeshLuaManager Start(IReadOnlyDictionary<string, string> scripts)
    {
        // The bundle has to be on disk before Init, since the manager loads its scripts from
        // there.
        WriteScripts(scripts);
        var manager = KeshLuaManager.Instance!;
        manager.Init(v =>
        {
            Ticks.Add(v);
            TickFrames.Add(GameClock.frameCount);
            // Ticks also go to the log, so their order relative to the manager's own messages can
            // be checked.
            Log.Write(LogKind.Info, "tick " + v, null);
        });
        // If the main step is not logged in time, the assertion shows the whole log, which usually
        // names the script error.
        Assert.True(RunUntil(() => Log.Contains("DoMain2")), string.Join("\n", Log.Entries.Select(e => e.Message)));
        return manager;
    }

    public bool RunUntil(Func<bool> condition) => Host.RunRealtimeUntil(condition, TimeSpan.FromSeconds(20), 1000);

    public static object? Global(string path) => KeshLuaManager.MainState!.GetGlobal(path);

    /// <summary>
    /// Gives the first value the script returns and drops the rest; null stands both for no value
    /// and for a returned nil.
    /// </summary>
    public static object? Run(string code) => KeshLuaManager.MainState!.DoString(code) is [var first, ..] ? first : null;

    public List<string> Infos() => Log.Messages(LogKind.Info).ToList();

    public void Dispose()
    {
        // These statics outlive the fixture, so keys, managers and the flag are cleared here for
        // the next test.
        Log.Dispose();
        KeyVData.UseInstance(null);
        Env.Dispose();
        KeshLuaManager.ResetState();
        AssetBundleManager.ResetState();
        KeshSingleton.IsDestroy = false;
    }

    /// <summary>
    /// A module key given twice makes ToDictionary throw, so a test cannot overwrite one script
    /// with another by mistake.
    /// </summary>
    public static Dictionary<string, string> Scripts(params (string Key, string Text)[] scripts) =>
        scripts.ToDictionary(s => s.Key, s => s.Text);

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
