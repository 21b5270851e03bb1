namespace Kesh.Engine.UI;

/// <summary>Listeners called in the order they were added. A listener that throws is logged and the
/// others still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; those changes apply from the next call.
        int n = listeners.Count;
        if (n == 0) return;
        var snapshot = n == 1 ? null : listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot is null ? listeners[0] : snapshot[i];
            try { l(); }
            catch (Exception e) { EngineLog.Error($"A UI listener failed: {e}"); }
        }
    }
}

/// <summary>Listeners taking one value, called in the order they were added.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        var snapshot = n == 1 ? null : listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot is null ? listeners[0] : snapshot[i];
            try { l(value); }
            catch (Exception e) { EngineLog.Error($"A UI listener failed: {e}"); }
        }
    }
}
