/*
 * Records the engine's calls on components in one static list, so that a test can compare their
 * order across several objects. The list outlives each test, so its users must clear it first.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

/// <summary>Writes every notification it gets into a shared journal as "object:Event".</summary>
public class EventRecorder : Component
{
    public static readonly List<string> Journal = [];

    public Action<EventRecorder>? OnUpdate;

    /// <summary>
    /// Entries carry only the object's name, so objects in one test need different names.
    /// </summary>
    private void Note(string what) => Journal.Add($"{gameObject.name}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// Notes the call before running the callback, so an update that throws is still in the
    /// journal.
    /// </summary>
    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}
