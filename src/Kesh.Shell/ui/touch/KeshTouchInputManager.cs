using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>The live touch inputs, so one input can ask whether another claims a position.</summary>
public static class KeshTouchInputManager
{
    public static readonly List<KeshTouchInput> list = [];

    static KeshTouchInputManager() => EngineLoop.Resetting += list.Clear;

    public static void RegisterTouchInput(KeshTouchInput? input)
    {
        if (input is not null && !list.Contains(input)) list.Add(input);
    }

    public static void UnregisterTouchInput(KeshTouchInput? input)
    {
        if (input is not null) list.Remove(input);
    }

    /// <summary>Whether an input other than <paramref name="target"/> accepts the screen position.</summary>
    public static bool CheckPosition(KeshTouchInput? target, Vector2 position)
    {
        if (target is null) return false;
        foreach (var input in list)
        {
            if (!ReferenceEquals(input, target) && !input.IsDestroyed && input.CheckPosition(position)) return true;
        }
        return false;
    }
}
