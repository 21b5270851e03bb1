using Kesh.Engine;

namespace Kesh.Shell.Script;

/// <summary>A script-bound component on a camera that also receives the camera's rendered picture.</summary>
public sealed class LuaCameraMonoBehaviour : LuaMonoBehaviourBase
{
    /// <summary>Called by the camera once it has rendered; the table's "OnRenderImage" gets both pictures.</summary>
    public void OnRenderImage(Texture2D source, Texture2D destination) => CallMethod(LuaMonoMethod.OnRenderImage, source, destination);
}
