namespace Kesh.Shell.Script;

/// <summary>The plain script-bound component.</summary>
public class LuaMonoBehaviour : LuaMonoBehaviourBase;
