namespace Kesh.Shell.Boot;

/// <summary>The versions the update server offers for this application version; "0" means none.</summary>
public sealed class RemoteGameConfig
{
    public string subVersion = "0";
    public string resVersion = "0";
    public string baseVersion = "0";
}
