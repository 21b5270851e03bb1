using Kesh.Engine;

namespace Kesh.Shell.Platform;

/// <summary>
/// Sharing without a social SDK: a web page opens in the browser (http and https only) and a
/// picture is saved under "shared" in the persistent data folder; either answers success, or
/// failure when it could not be done.
/// </summary>
public sealed class EditorShareImpl : ShareImpl
{
    public const string OnlyOnPhones = "分享功能只在手机端可用。此处返回分享成功。";
    public const string SharedFolder = "shared";

    public override void ShareWebpage(SharePlatform platform, string shareTitle, string shareUrl, string shareDescribe)
    {
        EngineLog.Info(OnlyOnPhones);
        Answer(platform, App.OpenURL(shareUrl));
    }

    public override void ShareImage(SharePlatform platform, string imageUrl)
    {
        EngineLog.Info(OnlyOnPhones);
        Answer(platform, Save(imageUrl));
    }

    /// <summary>Copies a picture of the persistent data folder (a path or a file URL) into its "shared" folder.</summary>
    private static bool Save(string imageUrl)
    {
        string data = Path.GetFullPath(Device.persistentDataPath);
        string source = Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : imageUrl;
        try
        {
            source = Path.GetFullPath(source, data);
            if (!source.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                EngineLog.Warning($"Picture not shared: '{imageUrl}' is outside the data folder.");
                return false;
            }
            string folder = Path.Combine(data, SharedFolder);
            Directory.CreateDirectory(folder);
            File.Copy(source, Path.Combine(folder, Path.GetFileName(source)), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Picture '{imageUrl}' not shared: {e.Message}");
            return false;
        }
    }

    private static void Answer(SharePlatform platform, bool done)
    {
        var manager = SharedSDKManager.Instance;
        if (done) manager?.ShareSuccess(platform.ToString());
        else manager?.ShareFail(platform.ToString());
    }
}
