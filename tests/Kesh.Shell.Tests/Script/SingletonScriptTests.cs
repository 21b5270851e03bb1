/*
 * Checks the components that live once on the shared root object: script modules fetched by name,
 * the native manager and the game manager. Each test starts from the scripts of
 * BridgeScripts.All(). Reuse is told from reloading by the number of components on the root and by
 * counters that the scripts keep in the globals "loads" and "fails".
 */
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.Script.Native;

namespace Kesh.Shell.Tests.Script;

public sealed class SingletonScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public SingletonScriptTests() => f.Start(BridgeScripts.All());

    public void Dispose() => f.Dispose();

    private static int OnRoot<T>() where T : class => KeshSingleton.SingletonGameObject!.GetComponents<T>().Length;

    [Fact]
    public void One_component_per_module_name_on_the_root()
    {
        var a = KeshLuaSingleton.GetLuaSingleton("probe")!;
        // A mark written through the first result and seen through the second shows that both are
        // the same table.
        a["mark"] = "first";
        var b = KeshLuaSingleton.GetLuaSingleton("probe")!;
        Assert.Equal("first", b["mark"]);
        Assert.Equal(1, OnRoot<LuaMonoBehaviour>());
        // "plain" returns no table, so the right-hand side runs as well. Both lookups add a
        // component, which with "probe" makes three.
        Assert.NotNull(KeshLuaSingleton.GetLuaSingleton("plain") ?? KeshLuaSingleton.GetLuaSingleton("game.LuaGameManager"));
        Assert.Equal(3, OnRoot<LuaMonoBehaviour>());
        Assert.Equal(true, ScriptFixture.Run("return KeshSingleton.GetLuaSingleton('probe').mark == 'first'"));
    }

    [Fact]
    public void A_module_that_fails_keeps_its_component_and_is_not_loaded_again()
    {
        Assert.Null(KeshLuaSingleton.GetLuaSingleton("broken"));
        // The component left by the first attempt is found by name, so the second call gives null
        // without running the module again, and "fails" stays at 1.
        Assert.Null(KeshLuaSingleton.GetLuaSingleton("broken"));
        Assert.Equal(1, OnRoot<LuaMonoBehaviour>());
        Assert.Equal(1, (int)ScriptFixture.Global("fails")!);
    }

    [Fact]
    public void The_native_manager_is_found_by_its_module_and_the_game_manager_is_not()
    {
        // Both managers are fetched and have their tables before "loads" is read, so the later
        // differences come from the lookups alone.
        var native = NativeManager.Instance!;
        var game = KeshGameManager.Instance!;
        Assert.Equal("game.LuaNativeManager", native.LuaClassName);
        Assert.NotNull(native.GetLuaTable());
        Assert.NotNull(game.GetLuaTable());
        int loads = (int)ScriptFixture.Global("loads")!;
        Assert.NotNull(KeshLuaSingleton.GetLuaSingleton("game.LuaNativeManager"));
        Assert.Equal(loads, (int)ScriptFixture.Global("loads")!);
        // The game manager already has a table, but a lookup by the module name does not find it
        // and loads the module a second time.
        Assert.NotNull(KeshLuaSingleton.GetLuaSingleton("game.LuaGameManager"));
        Assert.Equal(loads + 1, (int)ScriptFixture.Global("loads")!);

        Assert.Equal(0, native.GetDownloadApkProgress());
        native.DownloadAPK("http://x/a.apk", "100");
        Assert.Equal(0, native.GetDownloadApkProgress());
        Assert.True(native.isWifi());
        Assert.Equal("device-42", native.GetUniqueIdentifier());
        var packaged = f.Env.WriteFile(Path.Combine(f.Env.PackagedPath, "android", "x.u3d"));
        Assert.True(native.isAssetsFileExists("file://" + packaged));
        Assert.False(native.isAssetsFileExists(packaged + ".none"));
    }

    [Fact]
    public void Pause_and_resume_reach_the_game_script()
    {
        KeshGameManager.Instance!.Init();
        // Drops whatever binding and Init recorded, so only the two pause events remain to be
        // compared.
        BridgeScripts.Events();
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        Assert.Equal("Pause:true,Pause:false", BridgeScripts.Events());
    }

    [Fact]
    public void Without_the_device_runtime_the_android_side_answers_no()
    {
        // The constructor itself catches and logs the missing Java runtime, so the object can
        // still be used: the yes-or-no questions get false and the identifier is the one the
        // native manager gives.
        var android = new NativeAndroid();
        Assert.Contains(f.Log.Messages(LogKind.Info), m => m.EndsWith(" Exception caught.") && m.Contains("Java runtime"));
        Assert.False(android.isWifi());
        Assert.False(android.isFileExists("/any"));
        Assert.Equal("device-42", android.GetUniqueIdentifier());
    }
}
