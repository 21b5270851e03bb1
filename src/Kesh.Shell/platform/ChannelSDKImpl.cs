using System.Text.Json;
using System.Text.Json.Nodes;
using Kesh.Engine;

namespace Kesh.Shell.Platform;

/// <summary>
/// The adapter of a channel SDK, answering through the callback component <typeparamref name="TCallback"/>.
/// Payments are built from the scripts' JSON texts; the quit goes through the channel's dialog when it
/// has one, otherwise through one question of ours.
/// </summary>
public sealed class ChannelSDKImpl<TCallback>(IChannelSdk sdk) : KeshSDKImpl where TCallback : ChannelCallback
{
    public const string ExitQuestion = "确定要退出游戏？";

    private readonly QuitQuestion quit = new(ExitQuestion);

    public override void InitSDK(SceneObject go) => sdk.SetListener(go.GetComponent<TCallback>() ?? go.AddComponent<TCallback>());

    public override void Login(LoginPlatform platform) => sdk.Login();

    public override void Logout() => sdk.Logout();

    public override void Pay(string orderInfo, string recharge, string roleInfo)
    {
        if (Decode(orderInfo) is not { } info || Decode(recharge) is not { } goods || Decode(roleInfo) is not { } role) return;
        string rmb = Text(goods, "rmb");
        var order = new ChannelOrder(Text(goods, "ID"), Text(goods, "name"), Text(goods, "content"), "个", 1, Text(goods, "extparma"),
            rmb, rmb, null, Text(info, "order_id"));
        var buyer = new ChannelRole("0", Text(role, "roleID"), Text(role, "level"), Text(role, "name"), Text(role, "party"),
            Text(role, "server"), Text(role, "serverName"), Text(role, "viplevel"), "roleCreateTime");
        sdk.Pay(order, buyer);
    }

    public override void RoleCreate(SdkRoleInfo roleInfo) => sdk.CreateRole(roleInfo);

    public override void RoleEnterGame(SdkRoleInfo roleInfo) => sdk.EnterGame(roleInfo);

    public override void RoleUpgrade(SdkRoleInfo roleInfo) => sdk.UpdateRole(roleInfo);

    public override void ExitSDK()
    {
        if (sdk.HasQuitDialog)
        {
            sdk.Quit();
            return;
        }
        quit.Ask();
    }

    private static JsonObject? Decode(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"Channel payment not started, a text is no JSON ({e.Message}): {text}");
            return null;
        }
    }

    private static string Text(JsonObject o, string member) => o[member] is JsonValue v ? v.ToString() : "";
}
