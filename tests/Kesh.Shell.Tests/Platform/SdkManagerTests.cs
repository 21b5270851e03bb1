/*
 * Checks KeshSDKManager with the Yinni adapter, and with no adapter at all. Operations go from the
 * manager through YinniImpl to RecordingSdk; answers go from the manager or the
 * YinniCallbackMessage component to the recording scripts, read with PlatformScripts.Calls. The
 * constructor starts a shell and installs the adapter, but InitSDK is left to the tests, because
 * it is what logs in and adds the callback component. The last test follows the quit question,
 * which needs a UI scene and frames to run.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Core;
using Kesh.Shell.Platform;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Platform;

public sealed class SdkManagerTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly RecordingSdk sdk = new();
    private readonly KeshSDKManager manager;

    public SdkManagerTests()
    {
        f.Start(PlatformScripts.All());
        manager = KeshSDKManager.Instance!;
        // The adapter gets its SDK from a factory, so the tests can hand it the recorder here, or
        // the Android class in the test below.
        manager.UseAdapter(new YinniImpl(_ => sdk));
    }

    public void Dispose()
    {
        // Dialog and overlay lines are static, so both are cleared before the shell goes.
        Dialog.Reset();
        KeshDebug.Clear();
        f.Dispose();
    }

    /// <summary>
    /// The VIP level is filled in but appears in none of the SDK calls expected below.
    /// </summary>
    private static SdkRoleInfo Role() => new() { gameRoleID = "r7", gameRoleName = "Ada", serverID = "s2", serverName = "North", gameRoleLevel = "12", vipLevel = "3" };

    [Fact]
    public void Without_the_sdk_class_the_error_is_logged_no_call_is_made_and_the_script_still_hears_InitSDK()
    {
        // The test machine has no Java runtime, so asking for the Android SDK throws inside the
        // adapter, which catches it and goes on without an SDK.
        var adapter = new YinniImpl(_ => AndroidPlatformSdk.Instance());
        manager.UseAdapter(adapter);
        manager.InitSDK();

        Assert.Contains(f.Log.Messages(LogKind.Info), m => m.EndsWith(" Exception caught.") && m.Contains("Java runtime"));
        Assert.Contains(KeshDebug.Lines, m => m.EndsWith(" Exception caught.") && m.Contains("Java runtime"));
        Assert.False(adapter.HasSdk);
        Assert.Equal("InitSDK:", PlatformScripts.Calls());
        // With no SDK these must neither throw nor reach the script; the empty record shows the
        // latter.
        manager.Login();
        manager.Pay("{}", "{}", "{}");
        manager.RoleCreate(Role());
        manager.CallCustomMethod("userCenter", null);
        Assert.Equal("", PlatformScripts.Calls());
        // The callback component is added even though the SDK could not be had.
        Assert.NotNull(KeshSingleton.SingletonGameObject!.GetComponent<YinniCallbackMessage>());
    }

    [Fact]
    public void The_adapter_passes_each_operation_on_as_the_sdk_call_with_its_texts_in_order()
    {
        manager.InitSDK();
        // The second call logs in again but adds no second callback component, which would deliver
        // answers twice; the Assert.Single below guards that.
        manager.InitSDK();
        manager.Pay("{\"order_id\":1}", "{\"ID\":5}", "{\"roleID\":7}");
        manager.RoleCreate(Role());
        manager.RoleEnterGame(Role());
        manager.RoleUpgrade(Role());
        // Leaves no SDK call, unlike "userCenter", which goes through without its arguments.
        manager.CallCustomMethod("unzip", ["a.zip", "b"]);
        manager.CallCustomMethod("userCenter", ["ignored"]);
        manager.Logout();

        // RoleCreate makes two SDK calls, createRole and then roleEnterGame, so the entry of
        // RoleEnterGame stands as a second, equal line. RoleUpgrade passes the level alone.
        Assert.Equal(
        [
            "login", "login",
            "pay:{\"order_id\":1}|{\"ID\":5}|{\"roleID\":7}",
            "createRole:r7|Ada|s2|North|12", "roleEnterGame:r7|Ada|s2|North|12",
            "roleEnterGame:r7|Ada|s2|North|12",
            "roleUpLevel:12",
            "userCenter",
            "logout",
        ], sdk.Calls);
        Assert.Single(KeshSingleton.SingletonGameObject!.GetComponents<YinniCallbackMessage>());
        Assert.Equal("", manager.GetPayOrderArgs());
    }

    [Fact]
    public void Without_an_adapter_every_operation_does_nothing_but_the_script_still_hears_InitSDK()
    {
        // Null is a valid adapter here: operations turn into no-ops and GetPayOrderArgs gives an
        // empty text. No UI scene is set up, so ExitSDK must not need one either.
        manager.UseAdapter(null);
        manager.InitSDK();
        manager.ExitSDK();
        manager.Login(LoginPlatform.QQ);
        manager.CallCustomMethod("userCenter", null);
        Assert.Equal("", manager.GetPayOrderArgs());
        Assert.Equal("InitSDK:", PlatformScripts.Calls());
    }

    [Fact]
    public void Answers_reach_the_script_functions_with_their_arguments_in_order()
    {
        manager.InitSucc();
        manager.InitFailed();
        manager.LoginSucc("taptap", "sid-1");
        manager.LoginSucc("taptap", "uid-2", "tok-2");
        // The four-argument form takes the channel second but hands it to the script last: taptap,
        // chan-3, open-3, tok-3 arrives as "taptap|open-3|tok-3|chan-3".
        manager.LoginSucc("taptap", "chan-3", "open-3", "tok-3");
        manager.LoginFailed("no network");
        manager.LogoutSucc();
        manager.LogoutFailed("busy");
        manager.CallLuaFunction("Custom");
        manager.CallLuaFunctionByParams("Custom", [1L, "two"]);
        // The recording module has no such function, so the call must pass without an exception
        // and leaves no entry.
        manager.CallLuaFunction("Missing");

        Assert.Equal(
            "InitSucc:,InitFailed:,LoginSucc:taptap|sid-1,LoginSucc:taptap|uid-2|tok-2,LoginSucc:taptap|open-3|tok-3|chan-3,"
            + "LoginFailed:no network,LogoutSucc:,LogoutFailed:busy,Custom:,Custom:1|two",
            PlatformScripts.Calls());
    }

    [Fact]
    public void Scripts_reach_the_manager_and_the_four_argument_login_keeps_the_channel_last()
    {
        // Goes through the Lua binding, which has to pick the LoginSucc overload by its argument
        // count and turn the enum value into the C# one.
        ScriptFixture.Run("""
            local m = KeshSDKManager.Instance
            m:InitSDK()
            m:LoginSucc('taptap', 'chan', 'open', 'tok')
            m:Login(LoginPlatform.Google)
            """);
        Assert.Equal("InitSDK:,LoginSucc:taptap|open|tok|chan", PlatformScripts.Calls());
        // One login comes from InitSDK and one from Login; the platform argument leaves no trace
        // in the SDK call.
        Assert.Equal(["login", "login"], sdk.Calls);
    }

    [Fact]
    public void The_sdk_answers_by_method_name_and_a_login_goes_to_the_scripts_under_the_platform_tag()
    {
        manager.InitSDK();
        // Drops the InitSDK entry, so the list below holds the answers alone.
        PlatformScripts.Calls();
        var callbacks = KeshSingleton.SingletonGameObject!.GetComponent<YinniCallbackMessage>()!;
        callbacks.Receive("onInitSucc", null);
        callbacks.Receive("onInitFail", null);
        callbacks.Receive("onLoginSuccess", "{\"accountId\":4}");
        callbacks.Receive("onLoginFail", "refused");
        // An unknown method name is not an error: it is named in a warning and no script function
        // is called.
        callbacks.Receive("onSomethingElse", "x");

        // The two init answers together leave InitSucc and LogoutSucc; no InitFailed is recorded.
        // The login payload is passed on as its raw JSON text behind the tag "taptap".
        Assert.Equal("InitSucc:,LogoutSucc:,LoginSucc:taptap|{\"accountId\":4},LoginFailed:refused", PlatformScripts.Calls());
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("'onSomethingElse'"));
    }

    [Fact]
    public void A_second_quit_request_while_the_question_is_up_shows_no_second_one_and_cancelling_allows_the_next()
    {
        // Set up here and not in the constructor, as this is the one test of the class that shows
        // a dialog.
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        manager.ExitSDK();
        // Lets the dialog finish appearing; the waits after Hide do the same for its closing and
        // its answer.
        f.Host.RunSeconds(0.4f);
        var question = Dialog.current!;
        manager.ExitSDK();
        f.Host.RunSeconds(0.4f);
        // Compares the object itself, so a second dialog that replaced the first would fail here
        // although one is still showing.
        Assert.Same(question, Dialog.current);

        Dialog.Hide(DialogState.CANCEL, null);
        f.Host.RunSeconds(0.4f);
        Assert.False(Dialog.isShow);
        Assert.False(EngineLoop.QuitRequested);

        // The guard against a second question has to be lifted by the cancel, or this request
        // would show nothing. OK then sets the quit flag, which the cancel left unset.
        manager.ExitSDK();
        f.Host.RunSeconds(0.4f);
        Assert.True(Dialog.isShow);
        Dialog.Hide(DialogState.OK, null);
        f.Host.RunSeconds(0.4f);
        Assert.True(EngineLoop.QuitRequested);
    }
}
