namespace Kesh.Shell.Startup;

/// <summary>The texts the boot screen and its dialogs show.</summary>
public enum BootText
{
    CheckingVersion,
    ConfigurationFailed,
    AppUpdate,
    DownloadSizeResource,
    DownloadSizeBase,
    DownloadingResource,
    DownloadingBase,
    Updating,
    ResourcePackFailed,
    DataPackFailed,
    EngineStart,
    Unpacking,
    UnpackComplete,
    LoadingLocal,
    NotEnoughSpace,
    DataFolderUnwritable,
    ButtonOK,
    ButtonCancel,
}
