using System.Collections;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// A queue of ordinary web requests for scripts, worked through one at a time on the main thread;
/// each finished request goes to its own callback. A request that shows no progress for
/// <see cref="TIME_OUT"/> seconds ends the whole queue. Idle (disabled) between runs.
/// </summary>
public sealed partial class DownloadManager : Component
{
    /// <summary>Seconds without progress after which the queue is given up.</summary>
    public const float TIME_OUT = 30f;

    public const string ObjectName = "DownloadManager";

    public delegate void DownloadDelegate(WebRequest www);

    public delegate void DownloadErrorDelegate(string error);

    public delegate void DownloadFinishDelegate();

    private static DownloadManager? m_instance;

    private readonly Queue<Request> requests = new();
    private WebRequest? _www;
    private bool isDownloading;
    // The stall record: the last progress seen and the game time it changed.
    private float beforProgress;
    private double beforTime;

    /// <summary>The manager, on a scene object of its own that survives scene loads.</summary>
    public static DownloadManager instance
    {
        get
        {
            if (IsAlive(m_instance)) return m_instance!;
            var go = new SceneObject(ObjectName);
            Scenes.MakePersistent(go);
            m_instance = go.AddComponent<DownloadManager>();
            m_instance.enabled = false;
            return m_instance;
        }
    }

    /// <summary>Called with the error text of each request that fails, and with "timeout" for a stall.</summary>
    public DownloadErrorDelegate? OnError { get; set; }

    /// <summary>Called when the queue has been worked through.</summary>
    public DownloadFinishDelegate? OnFinish { get; set; }

    /// <summary>The running request's progress from 0 to 1; 0 when none runs.</summary>
    public float CurrentProgress => _www?.progress ?? 0f;

    public void Push(Request req)
    {
        ArgumentNullException.ThrowIfNull(req);
        requests.Enqueue(req);
    }

    /// <summary>Starts working through the queue unless that is already going on.</summary>
    public void Excute()
    {
        if (isDownloading)
        {
            EngineLog.Info("aleady downloading...");
            return;
        }
        StartRoutine(Work());
    }

    /// <summary>Stops at once: the running request is aborted, the queue emptied and both callbacks dropped.</summary>
    public void Dispose()
    {
        isDownloading = false;
        StopAllRoutines();
        _www?.Dispose();
        _www = null;
        requests.Clear();
        OnError = null;
        OnFinish = null;
    }

    private IEnumerator Work()
    {
        if (requests.Count == 0)
        {
            EngineLog.Warning("no requests");
            yield break;
        }
        isDownloading = true;
        enabled = true;
        while (requests.Count > 0)
        {
            var req = requests.Dequeue();
            var www = req.MakeWWw();
            _www = www;
            // Each request is watched from its own start, not from the last change of the one before.
            beforProgress = 0f;
            beforTime = GameClock.timeAsDouble;
            yield return www;
            if (www.error is { Length: > 0 } error) OnError?.Invoke(error);
            req.del(www);
            // A callback may have ended the queue.
            if (!isDownloading) yield break;
        }
        _www = null;
        OnFinish?.Invoke();
        isDownloading = false;
        enabled = false;
    }

    protected override void FixedUpdate()
    {
        if (!isDownloading) enabled = false;
        float p = CurrentProgress;
        double t = GameClock.timeAsDouble;
        if (t - beforTime > TIME_OUT)
        {
            OnError?.Invoke("timeout");
            Dispose();
            return;
        }
        if (p != beforProgress)
        {
            beforProgress = p;
            beforTime = t;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }
}
