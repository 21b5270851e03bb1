using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;

namespace Kesh.Shell.Script.Native;

/// <summary>
/// The Android answers through the Java side: the current activity's "isWifi" and the native
/// utility's "isFileExists". Where the Java side cannot be reached, the handles stay none,
/// Wi-Fi reads as off and no packaged file is found.
/// </summary>
public sealed class NativeAndroid : NativeAbstract
{
    public const string NativeUtilClass = "xin.fenmoss.lorrit.util.NativeUtil";

    private readonly AndroidJava.Handle? m_nativeObj;
    private readonly AndroidJava.Handle? m_pathObj;

    public NativeAndroid()
    {
        try
        {
            m_nativeObj = AndroidJava.CurrentActivity();
            m_pathObj = AndroidJava.CallStatic(NativeUtilClass, "instance");
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
            string text = string.Format("{0} Exception caught.", e);
            KeshDebug.Log(text);
            EngineLog.Info(text);
        }
    }

    public override bool isWifi() => m_nativeObj is not null && AndroidJava.CallBool(m_nativeObj, "isWifi");

    public override string GetUniqueIdentifier() => DeviceFacts.deviceUniqueIdentifier;

    public override bool isFileExists(string filePath) => m_pathObj is not null && AndroidJava.CallBool(m_pathObj, "isFileExists", filePath);
}
