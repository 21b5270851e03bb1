using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>Hands its row to the chat script as the row comes alive, as a row's script behaviour would.</summary>
internal sealed class ListSceneRow : Component
{
    /// <summary>The script's <c>makeRow(gameObject)</c>: returns the row's table and its fill function.</summary>
    internal static ScriptFunction? MakeRow;

    protected override void Awake()
    {
        if (MakeRow is null) return;
        var made = MakeRow.Call(gameObject);
        GetComponent<CustomVerticalScrollItem>()!.RegisterLua(made[0] as LuaTable, made[1] as ScriptFunction);
    }
}
