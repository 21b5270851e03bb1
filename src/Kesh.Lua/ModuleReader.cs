namespace Kesh.Lua;

/// <summary>
/// The text of module <paramref name="name"/>, or null when there is none. <paramref name="fileName"/>
/// comes in as <see cref="LuaState.ModuleFileName"/> of the name; a reader that knows the module's
/// real file puts its path there, and messages and tracebacks name it.
/// </summary>
public delegate byte[]? ModuleReader(string name, ref string fileName);
