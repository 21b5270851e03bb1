using Kesh.Shell.Boot;

namespace Kesh.Shell.Script.Native;

/// <summary>The desktop's answers: Wi-Fi from the engine's reachability, files from the file system.</summary>
public sealed class NativeEditor : NativeAbstract
{
    private const string FileScheme = "file://";

    public override bool isWifi() => GameUtil.isWifi;

    public override string GetUniqueIdentifier() => DeviceFacts.deviceUniqueIdentifier;

    public override bool isFileExists(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        string path = filePath.StartsWith(FileScheme, StringComparison.Ordinal) ? filePath[FileScheme.Length..] : filePath;
        return File.Exists(path);
    }
}
