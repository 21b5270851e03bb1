/*
 * Supplies one delegate per engine class, so that BindRoutine can bind each in its own step and
 * log a failure without losing the rest. BindRoutine runs each delegate twice, first against a
 * planning registry and then for real, so an entry should do nothing beyond calling Class on the
 * registry it receives.
 */
using Kesh.Engine;

namespace Kesh.Lua;

/// <summary>The engine's own classes that scripts use. One line per class; add new engine classes here.</summary>
public static class EngineBindList
{
    /// <summary>
    /// Order 0 puts this list ahead of the UI list's 1, however the caller passes them.
    /// </summary>
    public static BindList Create() => new("engine", 0,
    [
        r => r.Class<Vector2>(),
        r => r.Class<Vector3>(),
        r => r.Class<Vector4>(),
        r => r.Class<Quaternion>(),
        r => r.Class<Color>(),
        r => r.Class<Color32>(),
        r => r.Class<Rect>(),
        r => r.Class<Bounds>(),
        r => r.Class<Matrix4x4>(),
        r => r.Class(typeof(Mathf)),
        r => r.Class(typeof(PerlinNoise)),
        r => r.Class<EngineObject>(),
        r => r.Class<SceneObject>(),
        r => r.Class<Node>(),
        r => r.Class<RectNode>(),
        r => r.Class<Component>(),
        r => r.Class<Scene>(),
        r => r.Class(typeof(Scenes)),
        r => r.Class(typeof(GameClock)),
        r => r.Class(typeof(GameRandom)),
        r => r.Class(typeof(EngineLog)),
        r => r.Class<Routine>(),
        r => r.Class<WaitForSeconds>(),
        r => r.Class<WaitForSecondsRealtime>(),
        r => r.Class<WaitForEndOfFrame>(),
        r => r.Class<WaitUntil>(),
        r => r.Class<WaitWhile>(),
        r => r.Class<ObjectTemplate>(),
        r => r.Class<Routines.RoutineBreak>(),
    ]);
}
