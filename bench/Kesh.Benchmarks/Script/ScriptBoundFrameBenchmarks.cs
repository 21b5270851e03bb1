/*
 * Times one engine frame over many counting objects, either script tables or native components, as
 * the ScriptBound parameter picks. Setup writes an encrypted script bundle into a temporary
 * folder, starts the script manager on it and creates the objects once the manager reports ready.
 * Frame then only advances the host, so none of that work is measured. The host, the objects and
 * the folder live from Setup until Cleanup.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell;

namespace Kesh.Benchmarks.ScriptHost;

/// <summary>
/// One frame with 1,000 script-bound objects whose tables count in "Update", beside one frame with
/// 1,000 native components counting the same way. Target: the script-bound frame under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class ScriptBoundFrameBenchmarks
{
    private const int Count = 1000;
    /// <summary>
    /// Start gives n its zero, because adding 1 to a missing field is an error in Lua.
    /// </summary>
    private const string Counter = "local t = {} function t:Update() self.n = self.n + 1 end function t:Start() self.n = 0 end return t";

    private HeadlessHost host = null!;
    private string root = "";
    private readonly List<SceneObject> objects = [];

    public sealed class NativeCounter : Component
    {
        public int n;
        protected internal override void Update() => n++;
    }

    [Params(false, true)]
    public bool ScriptBound;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        root = Directory.CreateTempSubdirectory("kesh-bench-").FullName;
        Device.Configure(Path.Combine(root, "data"));
        // WriteScriptBundle writes below this same "packaged" folder, so the two paths have to
        // change together.
        Device.ConfigureContent(Path.Combine(root, "packaged"), Path.Combine(root, "builtin"));
        GameConfig.UseLocalConfig(new GameConfig { m_assetbundleKey = "pelvor" });
        // One random pair both encrypts the bundle and is installed as the instance, so it must be
        // in place before the manager starts.
        var keys = new KeyVData { KEY = RandomNumberGenerator.GetBytes(16), IV = RandomNumberGenerator.GetBytes(16) };
        KeyVData.UseInstance(keys);
        WriteScriptBundle(keys, ("main", ""), ("counter", Counter));

        KeshLuaManager.ScriptApi = ShellBindLists.Api;
        var manager = KeshLuaManager.Instance!;
        manager.Init(null);
        // A start that takes longer than 30 seconds fails the setup, so no frame is timed without
        // its scripts.
        if (!host.RunRealtimeUntil(() => manager.isReady, TimeSpan.FromSeconds(30), 1000)) throw new InvalidOperationException("the scripts did not start");

        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("counter");
            if (ScriptBound) go.AddComponent<LuaMonoBehaviour>().DoFile("counter");
            else go.AddComponent<NativeCounter>();
            objects.Add(go);
        }
        // These frames run before timing, which keeps the objects' first-frame work out of the
        // figures.
        host.RunFrames(3);
    }

    private void WriteScriptBundle(KeyVData keys, params (string Key, string Text)[] scripts)
    {
        using var memory = new MemoryStream();
        // The inner block closes the archive before the bytes are taken, since the zip directory
        // is written on dispose; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex { Name = KeshLuaManager.ScriptBundleName };
            foreach (var (key, text) in scripts)
            {
                index.Assets.Add(new BundleAssetEntry { Name = key, Type = AssetKinds.Text, Entry = key });
                // An archive being created allows one open entry at a time, so each stream has to
                // close before the next entry is made.
                using var s = zip.CreateEntry(key).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            using var idx = zip.CreateEntry(BundleIndex.BundleEntryName).Open();
            idx.Write(index.ToUtf8());
        }
        var path = Path.Combine(root, "packaged", "android", KeshLuaManager.ScriptBundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, CryptographHelper.Encrypt(memory.ToArray(), keys.KEY, keys.IV));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        KeshLuaManager.ResetState();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}
