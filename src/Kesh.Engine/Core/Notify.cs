namespace Kesh.Engine;

/// <summary>
/// Calls a component's notification. A failing component is logged with its object as context and
/// the frame goes on: one faulty behaviour must not stop everything else.
/// </summary>
internal static class Notify
{
    public static void Awake(Component c) { try { c.Awake(); } catch (Exception e) { Report(c, e); } }
    public static void OnEnable(Component c) { try { c.OnEnable(); } catch (Exception e) { Report(c, e); } }
    public static void Start(Component c) { try { c.Start(); } catch (Exception e) { Report(c, e); } }
    public static void Update(Component c) { try { c.Update(); } catch (Exception e) { Report(c, e); } }
    public static void FixedUpdate(Component c) { try { c.FixedUpdate(); } catch (Exception e) { Report(c, e); } }
    public static void LateUpdate(Component c) { try { c.LateUpdate(); } catch (Exception e) { Report(c, e); } }
    public static void OnDisable(Component c) { try { c.OnDisable(); } catch (Exception e) { Report(c, e); } }
    public static void OnDestroy(Component c) { try { c.OnDestroy(); } catch (Exception e) { Report(c, e); } }
    public static void OnApplicationQuit(Component c) { try { c.OnApplicationQuit(); } catch (Exception e) { Report(c, e); } }
    public static void OnApplicationPause(Component c, bool paused) { try { c.OnApplicationPause(paused); } catch (Exception e) { Report(c, e); } }

    public static void Report(Component c, Exception e) =>
        EngineLog.Error($"{c.GetType().Name}: {e}", c.IsDestroyed ? null : c.gameObject);
}
