namespace Kesh.Shell.Boot;

/// <summary>The application's own version, fixed at build time.</summary>
public static class CurrentBundleVersion
{
    public const string version = "2.0.1";

    /// <summary>Names the install folder and several settings keys; compared as a number against "minVersion".</summary>
    public const int versionCode = 2001;
}
