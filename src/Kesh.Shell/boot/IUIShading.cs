using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>The shading of a UI image as a button: normal, light, dark or gray, with gray locked on by <see cref="SetGray"/>.</summary>
public interface IUIShading
{
    void SetGray(bool gray);

    /// <summary>Shades with the look of that number: 0 none, 1 light, 2 dark, 3 gray.</summary>
    void SetUIEffect(int type);
}

/// <summary>
/// Where <see cref="GameUtil"/> finds the shading of an object. The button shading lives above boot
/// and registers here how it is found on an object, or added to it.
/// </summary>
public static class UIShading
{
    private static Func<SceneObject, IUIShading?>? getOrAdd;

    public static void Register(Func<SceneObject, IUIShading?>? shadingOf) => getOrAdd = shadingOf;

    /// <summary>The object's shading, added when it has none; none, with a warning, while nothing is registered.</summary>
    internal static IUIShading? Of(SceneObject obj)
    {
        if (getOrAdd is not null) return getOrAdd(obj);
        EngineLog.Warning($"No button shading is registered; '{obj.name}' keeps its look", obj);
        return null;
    }
}
