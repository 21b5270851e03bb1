namespace Kesh.Shell.Platform;

/// <summary>
/// A channel's SDK as <see cref="ChannelSDKImpl"/> calls it. It answers through the listener it was
/// given, on the main thread.
/// </summary>
public interface IChannelSdk
{
    /// <summary>Whether the channel shows its own quit dialog.</summary>
    bool HasQuitDialog { get; }

    void SetListener(ChannelCallback listener);

    void Login();

    void Logout();

    void Pay(ChannelOrder order, ChannelRole role);

    void CreateRole(SdkRoleInfo role);

    void EnterGame(SdkRoleInfo role);

    void UpdateRole(SdkRoleInfo role);

    void Quit();
}

/// <summary>A purchase as the channel takes it; amounts are texts as the game's recharge table has them.</summary>
public sealed record ChannelOrder(string GoodsId, string GoodsName, string Description, string Quantifier, int Count,
    string ExtParams, string Amount, string Price, string? CallbackUrl, string GameOrderId);

/// <summary>The buyer's role as the channel takes it with a purchase.</summary>
public sealed record ChannelRole(string Balance, string Id, string Level, string Name, string Party, string ServerId,
    string ServerName, string VipLevel, string CreateTime);
