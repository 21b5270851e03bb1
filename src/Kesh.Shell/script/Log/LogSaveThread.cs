using Kesh.Engine;

namespace KeshLib.Log;

/// <summary>One finished line on its way to the file, written on a thread of its own.</summary>
internal sealed class LogSaveThread(StreamWriter? mStreamWriter, string msg, LogLevel level, bool writeEditorLog)
{
    public readonly StreamWriter? mStreamWriter = mStreamWriter;
    public readonly string msg = msg;
    public readonly LogLevel level = level;
    public readonly bool writeEditorLog = writeEditorLog;

    public void Run()
    {
        lock (LogWriter.mLocker)
        {
            if (writeEditorLog) Echo();
            if (mStreamWriter is null) return;
            try
            {
                mStreamWriter.WriteLine(msg);
                mStreamWriter.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                EngineLog.Error(e.Message);
            }
        }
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
