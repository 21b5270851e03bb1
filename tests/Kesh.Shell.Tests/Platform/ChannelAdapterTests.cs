/*
 * Checks the adapter between KeshSDKManager and a channel's SDK in both directions. Calls on the
 * manager pass through ChannelSDKImpl to RecordingChannel, which notes them; answers are played by
 * calling the callback component directly, and are read back from the recording scripts through
 * PlatformScripts.Calls. The quit tests also need a UI scene, because the game shows its own
 * dialog when the channel has none.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Core;
using Kesh.Shell.Platform;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Platform;

public sealed class ChannelAdapterTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly RecordingChannel channel = new();
    private readonly KeshSDKManager manager;

    public ChannelAdapterTests()
    {
        // The shell has to start before KeshSDKManager.Instance is read.
        f.Start(PlatformScripts.All());
        // The canvas and the event system are there for the quit dialog.
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        manager = KeshSDKManager.Instance!;
        manager.UseAdapter(new ChannelSDKImpl<MorwickCallback>(channel));
    }

    public void Dispose()
    {
        // The dialog state is static and would otherwise carry over into the next test.
        Dialog.Reset();
        f.Dispose();
    }

    [Fact]
    public void Operations_reach_the_channel_and_a_payment_is_built_from_the_three_texts()
    {
        // InitSDK makes no login at this point: the single "login" expected below comes from the
        // Login call.
        manager.InitSDK();
        manager.Login(LoginPlatform.WeChat);
        manager.Pay("""{"order_id": "g-77"}""",
            """{"ID": 12, "name": "Gems", "content": "60 gems", "extparma": "x=1", "rmb": 6}""",
            """{"roleID": "r1", "level": 30, "name": "Ada", "party": "Owls", "server": "s2", "serverName": "North", "viplevel": 4}""");
        // The recharge text is not JSON, so this payment stops at a warning and never reaches the
        // channel; Order and Role keep the values of the first one.
        manager.Pay("{}", "not json", "{}");
        var role = new SdkRoleInfo { gameRoleID = "r1" };
        manager.RoleCreate(role);
        manager.RoleEnterGame(role);
        manager.RoleUpgrade(role);
        manager.CallCustomMethod("userCenter", null);
        manager.Logout();

        Assert.IsType<MorwickCallback>(channel.Listener);
        // One "pay" for two Pay calls, and no entry for "userCenter", which this adapter does not
        // hand to the channel.
        Assert.Equal(["login", "pay", "createRole:r1", "enterGame:r1", "updateRole:r1", "logout"], channel.Calls);
        // The numbers of the recharge text arrive as texts: ID 12 becomes "12", and rmb 6 fills
        // two fields as "6". The extra text is read under the key spelled "extparma", and "g-77"
        // is the order_id of the first text.
        Assert.Equal(new ChannelOrder("12", "Gems", "60 gems", "个", 1, "x=1", "6", "6", null, "g-77"), channel.Order);
        // The values from "r1" to "4" come from the role text, with level 30 and viplevel 4 turned
        // into texts. The first and last values do not occur in it.
        Assert.Equal(new ChannelRole("0", "r1", "30", "Ada", "Owls", "s2", "North", "4", "roleCreateTime"), channel.Role);
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("not json"));
    }

    [Fact]
    public void The_channel_answers_reach_the_scripts_under_its_tag()
    {
        manager.InitSDK();
        // Reading the calls empties the list, so what InitSDK recorded does not mix with the
        // answers below.
        PlatformScripts.Calls();
        // InitSDK has put the callback component on the singleton object, which is where the
        // channel's answers enter.
        var morwick = KeshSingleton.SingletonGameObject!.GetComponent<MorwickCallback>()!;
        morwick.onInitSuccess();
        morwick.onInitFailed("init broke");
        morwick.onLoginSuccess("u9", "t9");
        morwick.onLoginFailed("denied");
        morwick.onLogoutSuccess();
        morwick.onSwitchAccount();
        morwick.onPayResult("paid");
        // This component is added by hand while the Morwick adapter is in use, which shows that
        // the tag "tianyi" comes from the callback type and not from the current adapter.
        KeshSingleton.SingletonGameObject.AddComponent<TianyiCallback>().onLoginSuccess("u1", "t1");

        // Both the start and its failure go on to the login.
        Assert.Equal(["login", "login"], channel.Calls);
        // A logout and an account switch both arrive as LogoutSucc, and the payment result leaves
        // no script call.
        Assert.Equal("LoginSucc:morwick|u9|t9,LoginFailed:denied,LogoutSucc:,LogoutSucc:,LoginSucc:tianyi|u1|t1", PlatformScripts.Calls());
        Assert.False(EngineLoop.QuitRequested);
        morwick.onExitSuccess();
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void A_channel_with_its_own_quit_dialog_is_asked_instead_of_ours()
    {
        channel.HasQuitDialog = true;
        manager.ExitSDK();
        manager.ExitSDK();
        // The frames give a dialog time to appear, so its absence below means something.
        f.Host.RunSeconds(0.4f);
        Assert.Equal(["quit", "quit"], channel.Calls);
        Assert.False(Dialog.isShow);

        // The flag is read at the time of the request, so the same adapter now falls back to the
        // game's dialog. Cancelling it must leave the quit flag unset.
        channel.HasQuitDialog = false;
        manager.ExitSDK();
        manager.ExitSDK();
        f.Host.RunSeconds(0.4f);
        Assert.True(Dialog.isShow);
        Dialog.Hide(DialogState.CANCEL, null);
        f.Host.RunSeconds(0.4f);
        Assert.False(EngineLoop.QuitRequested);
    }

    /// <summary>
    /// Notes operations in the order they arrive. Order and Role hold the latest payment and stay
    /// null until there is one.
    /// </summary>
    private sealed class RecordingChannel : IChannelSdk
    {
        public List<string> Calls { get; } = [];
        public ChannelCallback? Listener { get; private set; }
        public ChannelOrder? Order { get; private set; }
        public ChannelRole? Role { get; private set; }
        public bool HasQuitDialog { get; set; }

        public void SetListener(ChannelCallback listener) => Listener = listener;

        public void Login() => Calls.Add("login");

        public void Logout() => Calls.Add("logout");

        public void Pay(ChannelOrder order, ChannelRole role)
        {
            Calls.Add("pay");
            (Order, Role) = (order, role);
        }

        public void CreateRole(SdkRoleInfo role) => Calls.Add("createRole:" + role.gameRoleID);

        public void EnterGame(SdkRoleInfo role) => Calls.Add("enterGame:" + role.gameRoleID);

        public void UpdateRole(SdkRoleInfo role) => Calls.Add("updateRole:" + role.gameRoleID);

        public void Quit() => Calls.Add("quit");
    }
}
