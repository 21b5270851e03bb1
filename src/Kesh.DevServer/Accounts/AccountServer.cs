/*
 * Serves account and payment requests over HTTP on the loopback address. StartAsync builds the web
 * app, opens the store, wires the routes and starts listening; each request then goes through one
 * dispatcher to the handler for its path. Register, Login and ResumeSession all end in Issue,
 * which hands out a session token and a device key. The order handlers first pass SignedIn, then
 * use the store, and Confirm turns a paid order into a signed receipt that Verify can read back.
 * Handlers share the store, the failure limiter and the token issuers.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.DevServer.Accounts;

/// <summary>
/// The local account and payment service on loopback. Accounts sign up and log in with a name and a
/// password (kept as salted hashes) and get a session token signed by the service; orders are made
/// here and paid with a signed receipt that the service verifies again. A wrong name and a wrong
/// password get the same answer, failed logins are limited per client address, and no password is
/// ever written to the log.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const string RegisterPath = "/account/register";
    public const string LoginPath = "/account/login";
    public const string ResumePath = "/account/resume";

    /// <summary>How long a device key lets its device back in unused; each use issues a new one.</summary>
    public static readonly TimeSpan DeviceKeyLifetime = TimeSpan.FromDays(365);
    public const string OrderPath = "/pay/order";
    public const string ConfirmPath = "/pay/confirm";
    public const string VerifyPath = "/pay/verify";

    /// <summary>
    /// Given for an unknown name, a wrong password and a refused device key alike, so the answer
    /// does not tell which it was.
    /// </summary>
    public const string LoginRefused = "wrong account name or password";

    private const int MaxBodyBytes = 4096;
    private const int MaxNameLength = 64;
    private const int MinPasswordLength = 8;
    /// <summary>
    /// Login applies this limit too, which bounds the input to the costly hash.
    /// </summary>
    private const int MaxPasswordLength = 256;

    private readonly WebApplication app;
    private readonly AccountStore store;
    private readonly FailureLimiter failures;
    private readonly ILogger logger;

    private AccountServer(WebApplication app, AccountStore store, SigningKey key, AccountServerLimits limits, TimeProvider clock, ILogger logger)
    {
        this.app = app;
        this.store = store;
        this.logger = logger;
        Limits = limits;
        Tokens = new SessionTokens(key, clock);
        // Device keys use the same signing key and clock as session tokens; the "device:" argument
        // sets this issuer apart from Tokens.
        deviceKeys = new SessionTokens(key, clock, "device:");
        Receipts = new Receipts(key);
        failures = new FailureLimiter(limits.FailureBurst, limits.FailureDrain, clock);
    }

    public AccountServerLimits Limits { get; }

    private readonly SessionTokens deviceKeys;

    /// <summary>Issues and checks session tokens; the game server checks logins with it.</summary>
    public SessionTokens Tokens { get; }

    public Receipts Receipts { get; }

    /// <summary>
    /// Stays 0 until StartAsync has the app listening, and BaseUrl is only meaningful from then on.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The name an account signed up with, or null for an unknown id.</summary>
    public string? AccountName(long accountId) => store.NameOf(accountId);

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Serves on 127.0.0.1:<paramref name="port"/> (0 takes any free port), keeping accounts in
    /// <paramref name="dataFolder"/> (made when missing) and signing with <paramref name="key"/>, or
    /// with the folder's own key (made at first start) when none is given.
    /// </summary>
    public static async Task<AccountServer> StartAsync(string dataFolder, int port = 0, SigningKey? key = null,
        AccountServerLimits? limits = null, TimeProvider? clock = null, ILogger? logger = null)
    {
        // Checked first, so a bad port throws before a key, a store or an app is created.
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var folder = Path.GetFullPath(dataFolder);
        key ??= SigningKey.LoadOrCreate(folder);

        var app = LoopbackApp.Build(port, MaxBodyBytes);
        var store = new AccountStore(Path.Combine(folder, AccountStore.FileName));
        var server = new AccountServer(app, store, key, limits ?? new AccountServerLimits(), clock ?? TimeProvider.System, logger ?? NullLogger.Instance);
        server.Configure();
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // The caller never receives a server when the start fails, so the app and the open
            // database must be released here before the exception goes on.
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        // Read back from the running app, because with port 0 the real number is known only after
        // the start.
        server.Port = LoopbackApp.Port(app);
        return server;
    }

    private void Configure()
    {
        app.Run(async context =>
        {
            // Paths are compared exactly, including case, so "/account/Login" is not found. The
            // path is judged before the method: a GET to an unknown path gets 404, while a GET to
            // a known one gets 405 with an Allow header.
            Func<HttpContext, Task<IResult>>? route = context.Request.Path.Value switch
            {
                RegisterPath => Register,
                LoginPath => Login,
                ResumePath => ResumeSession,
                OrderPath => MakeOrder,
                ConfirmPath => Confirm,
                VerifyPath => Verify,
                _ => null,
            };
            IResult answer;
            if (route is null) answer = Results.NotFound();
            else if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.Headers.Allow = "POST";
                answer = Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
            }
            else answer = await route(context);
            await answer.ExecuteAsync(context);
        });
    }

    private async Task<IResult> Register(HttpContext context)
    {
        var request = await Read(context, AccountJson.Default.Credentials);
        // Covers a body that could not be read as well as a missing or null field. Empty strings
        // pass this pattern and are refused by the length checks below.
        if (request is not { Account: { } name, Password: { } password }) return Refuse(400, "give an account name and a password");
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl)) return Refuse(400, $"an account name has 1 to {MaxNameLength} printable characters");
        if (password.Length is < MinPasswordLength or > MaxPasswordLength) return Refuse(400, $"a password has {MinPasswordLength} to {MaxPasswordLength} characters");
        var (salt, hash) = PasswordHash.Make(password);
        // The insert itself decides whether the name is free, so of two simultaneous registrations
        // one gets an id and the other 409, with no gap between a check and a write.
        if (store.Add(name, salt, hash) is not long id) return Refuse(409, "that account name is taken");
        logger.LogInformation("Account {Id} registered", id);
        return Issue(id);
    }

    private async Task<IResult> Login(HttpContext context)
    {
        // Connections without a known address share the one limiter entry for IPAddress.None.
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // Tested before the body is read and before any hashing, so a blocked address costs
        // little. With the default limits, ten quick failures bring the level to 10 and block the
        // address; six seconds later it is 9 and one more attempt gets through.
        if (failures.IsBlocked(address))
        {
            // The header takes whole seconds, and rounding up keeps a short drain from becoming 0:
            // 1.5 seconds is sent as 2.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(failures.Drain.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Refuse(429, "too many failed logins from this address; wait and try again");
        }
        var request = await Read(context, AccountJson.Default.Credentials);
        // A malformed request or an overlong password is answered with 400 and does not count as a
        // failed login.
        if (request is not { Account: { } name, Password: { } password } || password.Length > MaxPasswordLength)
            return Refuse(400, "give an account name and a password");
        var account = store.Find(name);
        bool ok;
        if (account is { } found) ok = PasswordHash.Matches(password, found.Salt, found.Hash);
        else
        {
            // Spends the time of a real password check, so the response time does not reveal that
            // the name is unknown.
            PasswordHash.SpendDecoy(password);
            ok = false;
        }
        if (!ok)
        {
            failures.RecordFailure(address);
            logger.LogInformation("Login refused from {Address}", address);
            return Refuse(401, LoginRefused);
        }
        // Reached only when the password matched, which requires a found account, so the value
        // cannot be null here. A success leaves earlier failures counted; they only drain with
        // time.
        return Issue(account!.Value.Id);
    }

    /// <summary>A device back in with its device key: a new session and a new key (the old one keeps working until it ends).</summary>
    private async Task<IResult> ResumeSession(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // Uses the same limiter as Login, so failed resumes and failed logins from one address add
        // up.
        if (failures.IsBlocked(address)) return Refuse(429, "too many failed logins from this address; wait and try again");
        var request = await Read(context, AccountJson.Default.Resume);
        if (request is not { DeviceKey: { } key }) return Refuse(400, "give the account and its device key");
        // Check answers null for a valid key and a reason otherwise. The reason is dropped here in
        // favour of the general refusal.
        if (deviceKeys.Check(request.AccountId, key) is not null)
        {
            failures.RecordFailure(address);
            logger.LogInformation("Resume refused from {Address}", address);
            return Refuse(401, LoginRefused);
        }
        return Issue(request.AccountId);
    }

    private async Task<IResult> MakeOrder(HttpContext context)
    {
        var request = await Read(context, AccountJson.Default.OrderRequest);
        if (SignedIn(request) is { } refusal) return refusal;
        // SignedIn returning null guarantees a request with a token, hence the null-forgiving
        // access. The product shares the 64 character limit of account names.
        if (request!.Product is not { Length: > 0 and <= MaxNameLength } product || request.Amount <= 0) return Refuse(400, "an order needs a product and a positive amount");
        // Twelve random bytes give an id of 24 hexadecimal digits.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        store.AddOrder(id, request.AccountId, product, request.Amount);
        logger.LogInformation("Order {Order} of account {Id}: {Product} for {Amount}", id, request.AccountId, product, request.Amount);
        return Results.Json(new OrderAnswer(id, null), AccountJson.Default.OrderAnswer);
    }

    private async Task<IResult> Confirm(HttpContext context)
    {
        var request = await Read(context, AccountJson.Default.OrderRequest);
        if (SignedIn(request) is { } refusal) return refusal;
        // Pay finds and marks the order in one step and matches only an unpaid order of this
        // account. An unknown id, another account's order and a second confirmation therefore all
        // get the same 404.
        if (request!.OrderId is not { } id || store.Pay(id, request.AccountId) is not { } order) return Refuse(404, "no unpaid order of this account with that id");
        logger.LogInformation("Order {Order} paid", id);
        return Results.Json(new OrderAnswer(id, Receipts.Sign(order)), AccountJson.Default.OrderAnswer);
    }

    private async Task<IResult> Verify(HttpContext context)
    {
        var request = await Read(context, AccountJson.Default.ReceiptCheck);
        // The order comes out of the receipt itself; neither a session nor the store is consulted.
        if (request?.Receipt is not { } receipt || Receipts.Verify(receipt) is not { } order) return Refuse(400, "receipt refused");
        return Results.Json(order, AccountJson.Default.Order);
    }

    /// <summary>
    /// Answers the refusal to send, or null when the token is valid for the account, so callers
    /// return any non-null result at once.
    /// </summary>
    private IResult? SignedIn(OrderRequest? request)
    {
        if (request?.Token is not { } token) return Refuse(400, "give the account id and its token");
        return Tokens.Check(request.AccountId, token) is { } reason ? Refuse(401, reason) : null;
    }

    /// <summary>
    /// The last step of registering, logging in and resuming. The session token lives as long as
    /// the limits say, the device key for DeviceKeyLifetime, and only the session's end is told to
    /// the client.
    /// </summary>
    private IResult Issue(long id)
    {
        string token = Tokens.Issue(id, Limits.TokenLifetime, out var expires);
        string device = deviceKeys.Issue(id, DeviceKeyLifetime, out _);
        return Results.Json(new Session(id, token, expires.ToUnixTimeSeconds(), device), AccountJson.Default.Session);
    }

    private static IResult Refuse(int status, string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: status);

    /// <summary>The JSON body, or null when it is missing or not the expected object.</summary>
    private async Task<T?> Read<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted);
        }
        catch (JsonException e)
        {
            // Logs the type of the exception and not its message, which keeps text from the body
            // out of the log.
            logger.LogInformation("Request to {Path} refused: not the expected JSON ({Reason})", context.Request.Path.Value, e.GetType().Name);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Handlers use the store, so the app is stopped and disposed before the store is closed.
        await app.StopAsync();
        await app.DisposeAsync();
        store.Dispose();
    }
}
