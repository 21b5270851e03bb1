namespace Kesh.Shell.Script.Native;

/// <summary>A platform's answers to the native manager.</summary>
public abstract class NativeAbstract
{
    public abstract bool isWifi();

    public abstract string GetUniqueIdentifier();

    public abstract bool isFileExists(string filePath);
}
