namespace Kesh.Engine;

/// <summary>Points of the frame where subsystems outside the component model do their work.</summary>
public enum FramePhase
{
    /// <summary>First: devices are read into the input state.</summary>
    Input,
    /// <summary>After starts, before updates: the event system raises pointer events.</summary>
    PointerEvents,
    /// <summary>After late updates: layouts are computed and dirty meshes rebuilt.</summary>
    Layout,
    /// <summary>After layout: the renderer draws what the cameras see.</summary>
    Draw,
}
