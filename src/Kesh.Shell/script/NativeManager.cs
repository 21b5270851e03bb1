using Kesh.Shell.Core;
using Kesh.Shell.Script.Native;

namespace Kesh.Shell.Script;

/// <summary>
/// The bridge to the device's own services (Wi-Fi state, a device identifier, packaged files)
/// behind the script module "game.LuaNativeManager". On the desktop the editor implementation
/// answers from the engine; on a device the Android one would.
/// </summary>
public sealed class NativeManager : LuaMonoBehaviour
{
    public const string LuaModule = "game.LuaNativeManager";

    private NativeAbstract mNativeObj = new NativeEditor();
    private int mDownloadApkProgress;

    public static NativeManager? Instance => KeshSingleton.GetSingleTon<NativeManager>();

    protected override void Awake()
    {
        m_LuaClassName = LuaModule;
        base.Awake();
        mNativeObj = OperatingSystem.IsAndroid() ? new NativeAndroid() : new NativeEditor();
    }

    public bool isWifi() => mNativeObj.isWifi();

    public string GetUniqueIdentifier() => mNativeObj.GetUniqueIdentifier();

    /// <summary>Whether a file exists among the packaged assets (a full path or URL there).</summary>
    internal bool isAssetsFileExists(string filePath) => mNativeObj.isFileExists(filePath);

    public void Init()
    {
    }

    public void DownloadAPK(string url, string apkSize) => mDownloadApkProgress = 0;

    public int GetDownloadApkProgress() => 0;

    public void InitSpeech(string appID)
    {
    }

    public void StartRecognize()
    {
    }

    public void StopRecognize()
    {
    }

    public void SpeechResult(string args)
    {
    }

    internal int DownloadApkProgressField => mDownloadApkProgress;
}
