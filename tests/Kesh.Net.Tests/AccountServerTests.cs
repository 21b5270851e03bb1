/*
 * Drives the account service over loopback HTTP and the game server over a raw socket, checking
 * how they answer good, bad, repeated and tampered requests. A typical test registers an account
 * through the fixture, posts JSON with the token it got, then compares statuses, texts and log
 * entries. The tests share one fixture, and so one data folder, one pair of logs and one clock
 * that only moves forward. They therefore take new account names and new tokens instead of relying
 * on a clean state. A few tests skip HTTP and call the limiter, the signing key or the option
 * parser directly.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kesh.DevServer;
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;

namespace Kesh.Net.Tests;

/// <summary>
/// xUnit builds one fixture for the whole class but a new test object per test, so whatever a test
/// does to f is still there for the next one. Tests of one class run one after another, which keeps
/// a clock move from landing in the middle of another test.
/// </summary>
public sealed class AccountServerTests(AccountFixture f) : IClassFixture<AccountFixture>
{
    private static JsonObject Credentials(string name, string password) => new() { ["account"] = name, ["password"] = password };

    /// <summary>
    /// Keeps 10 of the 32 hexadecimal digits of a GUID, so "ann" becomes "ann-" and 10 digits. A
    /// fixed name would meet 409 Conflict on its second registration in the shared folder, and
    /// Register asserts 200.
    /// </summary>
    private static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..10];

    [Fact]
    public async Task A_login_token_lets_its_account_into_the_game_server()
    {
        string name = Unique("ann");
        var (id, _) = await f.Register(name);
        var login = await f.Post(AccountServer.LoginPath, Credentials(name, AccountFixture.Password));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var session = JsonNode.Parse(await login.Content.ReadAsStringAsync())!;
        Assert.Equal(id, (long)session["accountId"]!);

        // The token comes from the login answer, not from Register, so this covers the login
        // path's own token. Served is true only if an echo sent after the login comes back.
        var (code, reason, served) = f.GameLogin(id, (string)session["token"]!);
        Assert.Equal((true, "", true), (code, reason, served));
        Assert.Contains(f.GameLog.Entries, e => e.Message.Contains($"account {id} logged in"));
    }

    /// <summary>
    /// Pairs a kind, which the test's switch turns into an attempt, with the exact reason expected.
    /// A kind without its own arm falls to the default one and is sent as an echo before login, as
    /// "no login" is, so a new kind needs a new arm.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "forged", "token signature invalid" },
        { "other account", "token of another account" },
        { "expired", "token expired" },
        { "malformed", "malformed token" },
        { "empty", "malformed login" },
        { "no login", "message 1 before login" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_game_server_refuses_and_closes_with_the_reason(string kind, string expected)
    {
        // Both accounts are registered for every kind, before any clock move, so the tokens start
        // out valid and only the chosen change can cause the refusal.
        var (id, token) = await f.Register(Unique("bob"));
        var (otherId, otherToken) = await f.Register(Unique("eve"));
        // The token has three parts joined by dots, and the middle one is the expiry as a whole
        // number of seconds. Adding 86,400 moves it one day later while the signature part stays
        // as issued.
        var parts = token.Split('.');
        // The forged token claims a later expiry under the old signature.
        string forged = $"{parts[0]}.{long.Parse(parts[1]) + 86_400}.{parts[2]}";
        (long Id, string Token, ushort First) attempt = kind switch
        {
            "forged" => (id, forged, GameMessageIds.Login),
            "other account" => (id, otherToken, GameMessageIds.Login),
            "expired" => (otherId, otherToken, GameMessageIds.Login),
            "malformed" => (id, "not-a-token", GameMessageIds.Login),
            "empty" => (id, "", GameMessageIds.Login),
            _ => (id, token, GameMessageIds.Echo),
        };
        // The move comes after the tokens were issued and ends one second past their lifetime. The
        // "expired" attempt pairs otherId with its own token, so the account matches and only the
        // age is wrong. The clock is not set back; later tests register again and get tokens dated
        // from the new time.
        if (kind == "expired") f.Clock.Advance(SessionTokens.DefaultLifetime + TimeSpan.FromSeconds(1));
        var (code, reason, served) = f.GameLogin(attempt.Id, attempt.Token, attempt.First);
        // Served is false when the connection ends before the echo returns, so this checks the
        // closing as well as the reason.
        Assert.Equal((false, expected, false), (code, reason, served));
        // The refusal is logged on a server that has seen the token, so neither token's text may
        // turn up in the log entries.
        Assert.DoesNotContain(f.GameLog.Entries, e => e.Message.Contains(token) || e.Message.Contains(otherToken));
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_account_get_the_same_answer()
    {
        string name = Unique("cat");
        await f.Register(name);
        // Only the account differs in kind between the two requests: one exists, the other does
        // not. Equal status and equal text keep the answer from telling which names are
        // registered.
        var wrong = await f.Post(AccountServer.LoginPath, Credentials(name, "wrong password 1"));
        var unknown = await f.Post(AccountServer.LoginPath, Credentials(Unique("nobody"), "wrong password 1"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        Assert.Equal(AccountServer.LoginRefused, await wrong.Content.ReadAsStringAsync());
        Assert.Equal(AccountServer.LoginRefused, await unknown.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The raw strings keep the backslash in "dan\n", so the JSON parser is what turns it into a
    /// line break inside the name. The order case has a token of the right three-part shape that
    /// does not pass the check, hence 401 where malformed input gets 400. No case registers "dan",
    /// so the fixed name can repeat.
    /// </summary>
    [Theory]
    [InlineData(AccountServer.RegisterPath, "not json", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.RegisterPath, "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.RegisterPath, """{"account":"dan"}""", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.RegisterPath, """{"account":"","password":"long enough"}""", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.RegisterPath, """{"account":"dan\n","password":"long enough"}""", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.RegisterPath, """{"account":"dan","password":"short"}""", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.LoginPath, """{"password":"long enough"}""", HttpStatusCode.BadRequest)]
    [InlineData(AccountServer.OrderPath, """{"accountId":1,"token":"1.2.AAAA","product":"gem","amount":5}""", HttpStatusCode.Unauthorized)]
    [InlineData(AccountServer.VerifyPath, """{"receipt":"a.b"}""", HttpStatusCode.BadRequest)]
    [InlineData("/account/other", "{}", HttpStatusCode.NotFound)]
    public async Task Bad_requests_get_a_clear_refusal(string path, string body, HttpStatusCode status)
    {
        var answer = await f.Post(path, body);
        Assert.Equal(status, answer.StatusCode);
        // A path the service does not know may answer 404 with an empty body; the other refusals
        // must carry some text.
        if (status != HttpStatusCode.NotFound) Assert.NotEmpty(await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        // The password alone is 10,000 characters, so the body is refused for its size with 413,
        // not with the 400 that a bad field gets.
        var answer = await f.Post(AccountServer.RegisterPath, new JsonObject { ["account"] = "big", ["password"] = new string('x', 10_000) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }

    [Fact]
    public async Task A_taken_name_is_refused()
    {
        string name = Unique("fay");
        await f.Register(name);
        // The password differs from the first one, so the conflict rests on the name alone.
        var again = await f.Post(AccountServer.RegisterPath, Credentials(name, "another password"));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    [Fact]
    public async Task An_order_is_paid_once_with_a_receipt_the_service_verifies_and_a_tampered_one_is_refused()
    {
        var (id, token) = await f.Register(Unique("gus"));
        var (otherId, otherToken) = await f.Register(Unique("hal"));
        var made = await f.Post(AccountServer.OrderPath, new JsonObject { ["accountId"] = id, ["token"] = token, ["product"] = "gems-60", ["amount"] = 600 });
        string orderId = (string)JsonNode.Parse(await made.Content.ReadAsStringAsync())!["orderId"]!;

        // The stranger is logged in with a valid token of his own, so the 404 comes from the order
        // not being his. This must run before the payment, because afterwards even the owner gets
        // 404 and the check would prove nothing.
        var stranger = await f.Post(AccountServer.ConfirmPath, new JsonObject { ["accountId"] = otherId, ["token"] = otherToken, ["orderId"] = orderId });
        Assert.Equal(HttpStatusCode.NotFound, stranger.StatusCode);

        var paid = await f.Post(AccountServer.ConfirmPath, new JsonObject { ["accountId"] = id, ["token"] = token, ["orderId"] = orderId });
        string receipt = (string)JsonNode.Parse(await paid.Content.ReadAsStringAsync())!["receipt"]!;
        // The same request that just succeeded now finds no open order, so one order yields one
        // receipt.
        var twice = await f.Post(AccountServer.ConfirmPath, new JsonObject { ["accountId"] = id, ["token"] = token, ["orderId"] = orderId });
        Assert.Equal(HttpStatusCode.NotFound, twice.StatusCode);

        var verified = JsonNode.Parse(await (await f.Post(AccountServer.VerifyPath, new JsonObject { ["receipt"] = receipt })).Content.ReadAsStringAsync())!;
        Assert.Equal((orderId, id, "gems-60", 600L), ((string)verified["id"]!, (long)verified["accountId"]!, (string)verified["product"]!, (long)verified["amount"]!));

        // The part before the dot is the payload in base64url. Raising the amount from 600 to
        // 60000 leaves "gems-60" alone, since that does not contain "600".
        string payload = Encoding.UTF8.GetString(Microsoft.AspNetCore.WebUtilities.WebEncoders.Base64UrlDecode(receipt[..receipt.IndexOf('.')]));
        string richer = Microsoft.AspNetCore.WebUtilities.WebEncoders.Base64UrlEncode(Encoding.UTF8.GetBytes(payload.Replace("600", "60000")));
        // The three forms are a changed payload with the old ending, a changed character in the
        // ending, and a receipt without its dot. The second-to-last character is swapped because
        // the last one of unpadded base64url can hold bits that decoding drops; A becomes B and
        // anything else becomes A, so it does differ.
        foreach (var tampered in new[] { richer + receipt[receipt.IndexOf('.')..], receipt[..^2] + (receipt[^2] == 'A' ? "B" : "A") + receipt[^1], receipt.Replace(".", "") })
        {
            var refused = await f.Post(AccountServer.VerifyPath, new JsonObject { ["receipt"] = tampered });
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Equal("receipt refused", await refused.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Ten_thousand_failed_logins_are_cut_off_cheaply_and_other_requests_stay_quick_and_no_password_is_logged()
    {
        string name = Unique("ida");
        await f.Register(name);
        const string Guess = "guess-SECRET-";
        int refused = 0, limited = 0;
        var slowestOther = TimeSpan.Zero;
        // At most 16 logins are under way at once; the bound on refused attempts below depends on
        // this number.
        using var gate = new SemaphoreSlim(16);
        var attempts = Enumerable.Range(0, 10_000).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var answer = await f.Post(AccountServer.LoginPath, Credentials(name, Guess + i));
                // Continuations run on several pool threads, so the counters need Interlocked. Any
                // other status is counted in neither, which makes the sum fall short of 10,000.
                if (answer.StatusCode == HttpStatusCode.Unauthorized) Interlocked.Increment(ref refused);
                else if (answer.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref limited);
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        // ToList has already started the attempts, so these registrations compete with the flood.
        // They come from the same loopback address, and Register asserts 200, so failed logins
        // must not block them.
        var others = Task.Run(async () =>
        {
            for (int i = 0; i < 5; i++)
            {
                var watch = Stopwatch.StartNew();
                await f.Register(Unique("jon"));
                if (watch.Elapsed > slowestOther) slowestOther = watch.Elapsed;
            }
        });
        await Task.WhenAll(attempts.Append(others));

        Assert.Equal(10_000, refused + limited);
        // Up to 16 requests can pass the block check before their failures are recorded, so that
        // many may exceed the burst. A burst of 10, for example, would allow 26.
        Assert.True(refused <= f.Accounts.Limits.FailureBurst + 16, $"{refused} attempts reached the password check");
        // A generous bound: registering hashes a password once, and must not queue behind the flood.
        Assert.True(slowestOther < TimeSpan.FromSeconds(5), $"a registration took {slowestOther}");
        Assert.DoesNotContain(f.AccountLog.Entries, e => e.Message.Contains(Guess) || e.Message.Contains(AccountFixture.Password));

        // Moves the clock by one drain interval per refused login and one more: 20 refusals would
        // give 21 intervals. This also unblocks loopback for later tests that log in.
        f.Clock.Advance(f.Accounts.Limits.FailureDrain * (refused + 1));
        var later = await f.Post(AccountServer.LoginPath, Credentials(name, AccountFixture.Password));
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
    }

    [Fact]
    public void The_failure_limit_of_one_address_leaves_the_others_alone()
    {
        var clock = new ManualClock();
        var limiter = new FailureLimiter(3, TimeSpan.FromSeconds(10), clock);
        var attacker = IPAddress.Parse("192.0.2.1");
        var player = IPAddress.Parse("192.0.2.2");
        // The first address goes far past its limit of 3, while the second stays below it with one
        // failure.
        for (int i = 0; i < 10_000; i++) limiter.RecordFailure(attacker);
        limiter.RecordFailure(player);
        Assert.True(limiter.IsBlocked(attacker));
        Assert.False(limiter.IsBlocked(player));
        // One drain interval is too little to clear so many failures, so the address stays
        // blocked.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(limiter.IsBlocked(attacker));
    }

    [Fact]
    public async Task The_signing_key_is_made_once_per_data_folder_and_differs_between_folders()
    {
        var (id, token) = await f.Register(Unique("kim"));
        var again = SigningKey.LoadOrCreate(f.Folder);
        // Check answers null for an accepted token. Loading from the service's folder must
        // therefore give the key that signed it.
        Assert.Null(new SessionTokens(again, f.Clock).Check(id, token));

        string other = Directory.CreateTempSubdirectory("kesh-accounts-other-").FullName;
        try
        {
            Assert.Equal("token signature invalid", new SessionTokens(SigningKey.LoadOrCreate(other), f.Clock).Check(id, token));
            string damaged = Directory.CreateDirectory(Path.Combine(other, "damaged")).FullName;
            // A key file of the wrong size must raise an error and not be replaced silently, which
            // would invalidate the tokens already issued.
            await File.WriteAllBytesAsync(Path.Combine(damaged, SigningKey.FileName), [1, 2, 3]);
            Assert.Throws<InvalidDataException>(() => SigningKey.LoadOrCreate(damaged));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public async Task Dev_servers_started_together_check_game_logins_with_the_account_service()
    {
        string data = Directory.CreateTempSubdirectory("kesh-accounts-dev-").FullName;
        try
        {
            var options = DevServerOptions.Parse(["--account-port", "0", "--account-data", data, "--game-port", "0"], out var error);
            Assert.Null(error);
            await using var servers = await DevServers.StartAsync(options);
            Assert.NotNull(servers.Game!.LoginCheck);
            // The token is issued for account 1 and presented by account 2. The reason that comes
            // back is the account service's own, which shows that the game server's check is wired
            // to it.
            Assert.Equal("token of another account", servers.Game.LoginCheck(2, servers.Account!.Tokens.Issue(1, TimeSpan.FromMinutes(1), out _)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--account-port", "0" }, "--account-port and --account-data go together")]
    [InlineData(new[] { "--game-port", "0", "--account-data", "x" }, "--account-port and --account-data go together")]
    [InlineData(new[] { "--account-port", "70000", "--account-data", "x" }, "--account-port needs a port number from 0 to 65535")]
    [InlineData(new[] { "--account-port", "0", "--account-data", "x", "--game-data", "y" }, "--game-data needs --game-port")]
    public void Account_options_that_do_not_fit_are_named(string[] args, string expected)
    {
        DevServerOptions.Parse(args, out var error);
        Assert.Equal(expected, error);
    }
}
