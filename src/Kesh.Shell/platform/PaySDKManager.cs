using System.Text.Json;
using System.Text.Json.Nodes;
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Platform;

/// <summary>
/// Store payments for the scripts: requests go to the payment adapter, results come back as calls of
/// the functions of "game.pay.LuaPayManager".
/// </summary>
public sealed class PaySDKManager : LuaMonoBehaviourBase
{
    public const string LuaModule = "game.pay.LuaPayManager";
    public const string WeChatPayFailed = "调起微信支付失败：";

    private PayImpl? paySDKUtils;

    public static PaySDKManager? Instance => KeshSingleton.GetSingleTon<PaySDKManager>();

    protected override void Awake()
    {
        m_LuaClassName = LuaModule;
        base.Awake();
        paySDKUtils = OperatingSystem.IsAndroid() ? new AndroidPayImpl() : new LocalPayImpl();
    }

    /// <summary>Puts another adapter in place of the one made at creation.</summary>
    internal void UseAdapter(PayImpl? adapter) => paySDKUtils = adapter;

    public void InitSDK(string wxAppID) => paySDKUtils?.InitSDK(wxAppID);

    public void PayAli(string orderInfo) => paySDKUtils?.PayAli(orderInfo);

    /// <summary>A WeChat order as the game server made it: a JSON object of texts.</summary>
    public void PayWeChat(string orderInfo)
    {
        if (Decode(orderInfo, out _) is not { } order)
        {
            KeshDebug.Log(WeChatPayFailed + orderInfo);
            return;
        }
        paySDKUtils?.PayWeChat(Text(order, "appid"), Text(order, "partnerid"), Text(order, "prepayid"), Text(order, "noncestr"),
            Text(order, "timestamp"), Text(order, "package"), Text(order, "sign"));
        CallMethod("SetOrderID", Value(order["game_order_id"]));
    }

    public void PayiOS(string orderInfo)
    {
        if (paySDKUtils is null) return;
        if (Decode(orderInfo, out string? problem) is not { } order)
        {
            EngineLog.Warning($"iOS payment not started, the order is no JSON object ({problem}): {orderInfo}");
            return;
        }
        string product = Text(order, "product_id");
        CallMethod("SetiOSOrderAndProduct", Text(order, "order_id"), product);
        paySDKUtils.PayiOS(product);
    }

    // ---- results, called by the store's side by method name ---------------------------------

    public void AliPayCallback(string? data)
    {
        if (data is not null) CallMethod(nameof(AliPayCallback), data);
    }

    public void AliPayFailCallback(string? msg) => CallMethod(nameof(AliPayFailCallback), msg);

    public void WeChatPayCallback(string? data) => CallMethod(nameof(WeChatPayCallback), data);

    public void WeChatPayFailCallback(string? msg) => CallMethod(nameof(WeChatPayFailCallback), msg);

    public void iOSPayCallback(string? receipt) => CallMethod(nameof(iOSPayCallback), receipt);

    public void iOSPayFailCallback(string? msg) => CallMethod(nameof(iOSPayFailCallback), msg);

    /// <summary>The order as a JSON object, or null with the reason it is none.</summary>
    private static JsonObject? Decode(string? text, out string? problem)
    {
        problem = "not an object";
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static string Text(JsonObject order, string member) => order[member] is JsonValue v ? v.ToString() : "";

    /// <summary>A member's value as the scripts see it: a text, a number or a boolean.</summary>
    private static object? Value(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v when v.TryGetValue(out long l) => l,
        JsonValue v when v.TryGetValue(out double d) => d,
        JsonValue v when v.TryGetValue(out bool b) => b,
        null => null,
        _ => node.ToJsonString(),
    };
}
