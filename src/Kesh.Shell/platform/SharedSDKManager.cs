/*
 * Forwards share requests to the ShareImpl created in Awake, and hands success or failure to the
 * Lua module through CallMethod. Requests made before Awake has run are dropped, because shareImpl
 * is still null.
 */
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Platform;

/// <summary>Shares a web page or a picture; the result goes to "game.share.LuaShareManager".</summary>
public sealed class SharedSDKManager : LuaMonoBehaviourBase
{
    public const string LuaModule = "game.share.LuaShareManager";

    private ShareImpl? shareImpl;

    public static SharedSDKManager? Instance => KeshSingleton.GetSingleTon<SharedSDKManager>();

    protected override void Awake()
    {
        // Set before base.Awake, so that base class code running there already sees the module
        // name.
        m_LuaClassName = LuaModule;
        base.Awake();
        shareImpl = new EditorShareImpl();
    }

    public void Init()
    {
    }

    public void ShareWebpage(SharePlatform platform, string shareTitle, string shareUrl, string shareDescribe) =>
        shareImpl?.ShareWebpage(platform, shareTitle, shareUrl, shareDescribe);

    public void ShareImage(SharePlatform platform, string imgUrl) => shareImpl?.ShareImage(platform, imgUrl);

    public void ShareSuccess(string platform) => CallMethod("ShareSuccess", platform);

    public void ShareFail(string platform) => CallMethod("ShareFail", platform);
}
