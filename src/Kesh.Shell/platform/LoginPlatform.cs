namespace Kesh.Shell.Platform;

/// <summary>The account platform a login goes through.</summary>
public enum LoginPlatform
{
    None = 0,
    AliGames = 1,
    QQ = 2,
    WeChat = 3,
    Google = 4,
    Facebook = 5,
}
