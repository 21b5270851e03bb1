using System.Runtime.InteropServices;

namespace Kesh.Lua.Marshalling;

/// <summary>The block inside a userdata that stands for a native object: a marker and a handle.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectUserdata
{
    public const int MagicValue = 0x4B455348;

    public int Magic;
    public int Id;
}
