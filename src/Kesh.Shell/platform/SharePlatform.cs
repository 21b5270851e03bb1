/*
 * Names the share target that SharedSDKManager passes unchanged to its ShareImpl.
 */
namespace Kesh.Shell.Platform;

public enum SharePlatform
{
    Unknown = 0,
    WeChat = 1,
    WeChatMoments = 2,
    QQ = 3,
    QZone = 4,
}
