namespace Kesh.Engine.UI;

/// <summary>A component on a graphic's object or one of its parents that can refuse pointer hits.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
