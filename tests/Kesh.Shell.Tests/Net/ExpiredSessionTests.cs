using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Net;

/// <summary>A reconnect after the session token's lifetime: the login script fetches a new session instead of staying out.</summary>
public sealed class ExpiredSessionTests : IAsyncLifetime
{
    private readonly GameScripts g = new(tokenLifetime: TimeSpan.FromSeconds(2));

    public Task InitializeAsync() => g.InitializeAsync();

    public Task DisposeAsync() => g.DisposeAsync();

    [Fact]
    public void A_refused_relogin_with_an_expired_token_logs_in_through_the_platform_again()
    {
        g.LogIn();
        ScriptFixture.Run("hero = login.result.hero GameNet.On('Disconnected', function() dropped = true end)");
        long account = g.AccountId;
        // Past the token's lifetime (whole seconds), then the connection drops.
        Thread.Sleep(TimeSpan.FromSeconds(3.2));
        g.Game.CloseAllSessions();
        Assert.True(g.Until("dropped == true"));
        Assert.True(g.Until("GameNet.connected and Login.state == 'done'"), string.Join("\n", g.Shell.Log.Entries.Select(e => e.Message)));
        Assert.Contains(g.Shell.Infos(), m => m == "Login session expired; logging in again");
        Assert.Contains(g.Game.Sessions, s => s.AccountId == account);
        Assert.True(ScriptFixture.Run("return hero == Login.context.hero and hero.id == " + account) is true);
    }
}
