namespace Kesh.Shell.Platform;

/// <summary>The adapter of a build without a login SDK: every operation does nothing.</summary>
public sealed class DesktopSDKImpl : KeshSDKImpl;
