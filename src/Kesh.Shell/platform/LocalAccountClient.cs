using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.Shell.Platform;

/// <summary>
/// The desktop's account at the local account and payment service (the configuration's account
/// server). The first login signs this install up under a generated name and password that are never
/// kept; the settings store keeps only the account id and the device key the service issued, which
/// later logins trade for a new session and a new key. Payments are ordered, paid and their receipts
/// checked there. Answers arrive on the main thread, from routines on the root.
/// </summary>
public sealed class LocalAccountClient : Component
{
    public const string AccountKey = "local_account_id";
    public const string DeviceKeyKey = "local_account_device_key";

    private const int RequestTimeoutSeconds = 10;

    public static LocalAccountClient? Instance => KeshSingleton.GetSingleTon<LocalAccountClient>();

    /// <summary>The account logged in, or null.</summary>
    public long? AccountId { get; private set; }

    /// <summary>The session token of <see cref="AccountId"/>, or null.</summary>
    public string? Token { get; private set; }

    /// <summary>Logs in (signing up first when this install has no account); <paramref name="done"/> gets the service's session text.</summary>
    public void Login(Action<string> done, Action<string> failed) => StartRoutine(LoggingIn(done, failed));

    public void Logout()
    {
        AccountId = null;
        Token = null;
    }

    /// <summary>Orders <paramref name="product"/>, pays it and checks the receipt; <paramref name="done"/> gets the receipt.</summary>
    public void Pay(string product, long amount, Action<string> done, Action<string> failed) => StartRoutine(Paying(product, amount, done, failed));

    private IEnumerator LoggingIn(Action<string> done, Action<string> failed)
    {
        string storedId = SettingsStore.GetString(AccountKey);
        string deviceKey = SettingsStore.GetString(DeviceKeyKey);
        var answer = new Answer();
        if (storedId.Length > 0 && deviceKey.Length > 0 && long.TryParse(storedId, NumberStyles.None, CultureInfo.InvariantCulture, out long known))
        {
            yield return Post("/account/resume", new JsonObject { ["accountId"] = known, ["deviceKey"] = deviceKey }, answer);
            if (answer.Failure is not null) EngineLog.Warning("The device key of this install was refused; a new account is made.");
        }
        if (answer.Body is null)
        {
            answer = new Answer();
            string name = "player-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
            yield return Post("/account/register", new JsonObject { ["account"] = name, ["password"] = password }, answer);
        }
        if (answer.Failure is { } failure)
        {
            failed(failure);
            yield break;
        }
        if (!TryRead(answer.Body!, out long id, out string? token) || Member(answer.Body!, "deviceKey") is not { } nextKey)
        {
            failed("the account service answered without a session");
            yield break;
        }
        SettingsStore.SetString(AccountKey, id.ToString(CultureInfo.InvariantCulture));
        SettingsStore.SetString(DeviceKeyKey, nextKey);
        AccountId = id;
        Token = token;
        done(answer.Body!);
    }

    private IEnumerator Paying(string product, long amount, Action<string> done, Action<string> failed)
    {
        if (AccountId is not long id || Token is not { } token)
        {
            failed("log in before paying");
            yield break;
        }
        var order = new Answer();
        yield return Post("/pay/order", new JsonObject { ["accountId"] = id, ["token"] = token, ["product"] = product, ["amount"] = amount }, order);
        if (order.Failure is not null || Member(order.Body!, "orderId") is not { } orderId)
        {
            failed(order.Failure ?? "the payment service made no order");
            yield break;
        }
        var paid = new Answer();
        yield return Post("/pay/confirm", new JsonObject { ["accountId"] = id, ["token"] = token, ["orderId"] = orderId }, paid);
        if (paid.Failure is not null || Member(paid.Body!, "receipt") is not { } receipt)
        {
            failed(paid.Failure ?? "the payment service gave no receipt");
            yield break;
        }
        var check = new Answer();
        yield return Post("/pay/verify", new JsonObject { ["receipt"] = receipt }, check);
        if (check.Failure is { } refused)
        {
            failed(refused);
            yield break;
        }
        done(receipt);
    }

    private sealed class Answer
    {
        public string? Body;
        public string? Failure;
    }

    private static IEnumerator Post(string path, JsonObject body, Answer answer)
    {
        string server = GameConfig.localConfig.accountServer.TrimEnd('/');
        if (server.Length == 0)
        {
            answer.Failure = "no account server is configured";
            yield break;
        }
        using var request = WebRequest.Post(server + path, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
        request.timeout = RequestTimeoutSeconds;
        request.Send();
        while (!request.isDone) yield return null;
        if (request.responseCode == 200) answer.Body = request.text;
        else if (request.isHttpError) answer.Failure = request.text.Length > 0 ? request.text : $"the account service answered {request.responseCode}";
        else answer.Failure = $"the account service cannot be reached: {request.error}";
        if (answer.Failure is not null) EngineLog.Warning($"{path} failed: {answer.Failure}");
    }

    private static bool TryRead(string session, out long id, out string? token)
    {
        id = 0;
        token = Member(session, "token");
        return token is not null && long.TryParse(Member(session, "accountId"), NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>A member of a JSON object text as text, or null.</summary>
    private static string? Member(string json, string name)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject o && o[name] is JsonValue v ? v.ToString() : null;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"The account service answered with no JSON object: {e.Message}");
            return null;
        }
    }
}
