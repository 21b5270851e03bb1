using Kesh.Engine;

namespace KeshLib.Log;

/// <summary>One finished line on its way to the file, queued for the writer thread.</summary>
internal readonly struct LogSaveThread(string msg, LogLevel level, bool writeEditorLog)
{
    public readonly string msg = msg;
    public readonly LogLevel level = level;
    public readonly bool writeEditorLog = writeEditorLog;

    /// <summary>Echoes the line when asked, then writes it to <paramref name="writer"/> (when there is one); write failures are raised.</summary>
    public void Run(StreamWriter? writer)
    {
        if (writeEditorLog) Echo();
        writer?.WriteLine(msg);
    }

    private void Echo()
    {
        switch (level)
        {
            case LogLevel.DEBUG:
            case LogLevel.INFO:
                EngineLog.Info(msg);
                break;
            case LogLevel.WARNING:
                EngineLog.Warning(msg);
                break;
            case LogLevel.ERROR:
                EngineLog.Error(msg);
                break;
        }
    }
}
