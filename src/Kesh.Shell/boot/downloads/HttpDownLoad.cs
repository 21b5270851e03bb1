namespace Kesh.Shell.Boot;

public sealed class HttpDownLoad
{
    public float progress { get; }
    public long fileLength { get; }
    public long totalLength { get; }
    public bool isDone { get; }
    public int speed { get; }
    public void DownLoad(string url, string dirPath, string fileName, Action<bool, string> callBack) { }
    public void Close() { }
}
