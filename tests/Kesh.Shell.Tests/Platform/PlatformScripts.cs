/*
 * Stands in for the script side and the SDK side of the platform managers, so tests can read what
 * reached each. All() supplies Lua modules whose functions append to the global "calls", which the
 * main script creates; Calls() returns that list as one text and empties it, so a test calls it
 * once to drop earlier entries and again to read new ones. RecordingSdk and RecordingPay do the
 * same job in C#, but their lists are never cleared.
 */
using Kesh.Shell.Platform;
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Platform;

/// <summary>Script modules of the platform managers that record each call they get as "Name:arg|arg" into the global list "calls".</summary>
public static class PlatformScripts
{
    /// <summary>
    /// Builds the Lua source of one module. The functions take "self" first, so they must be called
    /// with a colon. select('#', ...) counts nil arguments too, which then show as "nil":
    /// LoginSucc('taptap', nil) is recorded as "LoginSucc:taptap|nil". A name not listed here is
    /// nil in the module. The doubled dollar sign leaves Lua's single braces as plain text.
    /// </summary>
    private static string Recorder(params string[] names) => $$"""
        local t = {}
        local function rec(name)
          return function(self, ...)
            local args = { ... }
            for i = 1, select('#', ...) do args[i] = tostring(args[i]) end
            calls[#calls + 1] = name .. ':' .. table.concat(args, '|')
          end
        end
        for _, name in ipairs({ {{string.Join(", ", names.Select(n => $"'{n}'"))}} }) do t[name] = rec(name) end
        return t
        """;

    /// <summary>
    /// The keys are the ones the managers' modules are loaded under. A function has to be named
    /// here before a test can see a call to it.
    /// </summary>
    public static Dictionary<string, string> All() => ScriptFixture.Scripts(
        ("main", "calls = {}"),
        ("game_LuaSDKManager", Recorder("InitSDK", "InitSucc", "InitFailed", "LoginSucc", "LoginFailed", "LogoutSucc", "LogoutFailed", "Custom")),
        ("game_pay_LuaPayManager", Recorder("SetOrderID", "SetiOSOrderAndProduct", "AliPayCallback", "AliPayFailCallback", "WeChatPayCallback",
            "WeChatPayFailCallback", "iOSPayCallback", "iOSPayFailCallback")),
        ("game_share_LuaShareManager", Recorder("ShareSuccess", "ShareFail")));

    /// <summary>The calls recorded since the last look, joined by commas.</summary>
    public static string Calls() => (string)ScriptFixture.Run("local s = table.concat(calls, ',') calls = {} return s")!;
}

/// <summary>A login SDK that records what the adapter asks of it.</summary>
public sealed class RecordingSdk : IPlatformSdk
{
    /// <summary>
    /// In the order made; arguments follow the name after a colon, joined by "|", and a call
    /// without arguments is the bare name.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void login() => Calls.Add("login");

    public void logout() => Calls.Add("logout");

    public void pay(string orderInfo, string recharge, string roleInfo) => Calls.Add($"pay:{orderInfo}|{recharge}|{roleInfo}");

    public void createRole(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        Calls.Add($"createRole:{roleId}|{roleName}|{serverId}|{serverName}|{roleLevel}");

    public void roleEnterGame(string roleId, string roleName, string serverId, string serverName, string roleLevel) =>
        Calls.Add($"roleEnterGame:{roleId}|{roleName}|{serverId}|{serverName}|{roleLevel}");

    public void roleUpLevel(string roleLevel) => Calls.Add($"roleUpLevel:{roleLevel}");

    public void userCenter() => Calls.Add("userCenter");
}

/// <summary>A payment adapter that records what the manager hands it.</summary>
public sealed class RecordingPay : PayImpl
{
    /// <summary>
    /// Holds the two kinds of payment overridden here; others keep the behaviour of PayImpl and
    /// leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];

    public override void PayiOS(string productid) => Calls.Add($"PayiOS:{productid}");

    public override void PayWeChat(string appid, string partnerid, string prepayid, string noncestr, string timestamp, string packageValue, string sign) =>
        Calls.Add($"PayWeChat:{appid}|{partnerid}|{prepayid}|{noncestr}|{timestamp}|{packageValue}|{sign}");
}
