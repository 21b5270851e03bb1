using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kesh.Engine;
using Kesh.Lua.Marshalling;
using Kesh.Lua.Native;

namespace Kesh.Lua.Binding;

/// <summary>
/// One native entry point that scripts call: a method with its overloads, a property accessor, a
/// metamethod. Every entry point is the same C function with the member's number as its upvalue.
/// </summary>
internal abstract class BoundMember
{
    /// <summary>The light userdata a C function returns first to ask its script-side wrapper to raise.</summary>
    public static readonly unsafe void* ErrorMarker = (void*)0x4B455348;

    private static BoundMember[] table = new BoundMember[1024];
    private static int count;
    private static readonly Lock gate = new();

    protected BoundMember(string name)
    {
        Name = name;
        lock (gate)
        {
            if (count == table.Length)
            {
                var bigger = new BoundMember[table.Length * 2];
                Array.Copy(table, bigger, count);
                table = bigger;
            }
            Id = count;
            table[count++] = this;
        }
    }

    public int Id { get; }

    /// <summary>The name scripts see in error messages, such as "SceneObject.SetActive".</summary>
    public string Name { get; }

    /// <summary>
    /// The exact number of stack values the member takes, when it has one form with no optional
    /// parameters; its wrapper then passes that many (missing ones as nil).
    /// </summary>
    public virtual int? FixedArity => null;

    /// <summary>The compiled stub to run without choosing anything first, when there is exactly one.</summary>
    protected Func<IntPtr, int>? Direct { get; init; }

    /// <summary>Runs the member on the arguments on the stack and returns the number of results.</summary>
    public abstract int Invoke(IntPtr L);

    /// <summary>The message for a failed call, naming the member and what it expects.</summary>
    protected virtual string Describe(ScriptArgumentException e) => $"bad argument #{e.Index} to '{Name}' ({e.Message})";

    /// <summary>Pushes the C function of this member (not yet wrapped for raising errors).</summary>
    public unsafe void PushRaw(IntPtr L)
    {
        LuaApi.PushInteger(L, Id);
        LuaApi.PushCClosure(L, &Dispatch, 1);
    }

    // No exception may leave this frame and no error may be raised from it: the interpreter would
    // unwind straight through managed code. Failures go back to the wrapper, which raises them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int Dispatch(IntPtr L)
    {
        BoundMember member = table[(int)LuaApi.ToIntegerX(L, LuaApi.UpvalueIndex(1), null)];
        try
        {
            Func<IntPtr, int>? direct = member.Direct;
            return direct != null ? direct(L) : member.Invoke(L);
        }
        catch (ScriptArgumentException e)
        {
            return Fail(L, member.Describe(e));
        }
        catch (ScriptRaise e)
        {
            return Fail(L, e.Message);
        }
        catch (Exception e)
        {
            Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            return Fail(L, $"{member.Name}: {inner.GetType().Name}: {inner.Message}");
        }
    }

    private static unsafe int Fail(IntPtr L, string message)
    {
        try
        {
            LuaApi.SetTop(L, 0);
            LuaApi.PushLightUserdata(L, ErrorMarker);
            LuaApi.PushString(L, message);
            return 2;
        }
        catch (Exception e)
        {
            EngineLog.Error("Script call failed while reporting an error: " + e.Message);
            return 0;
        }
    }
}

/// <summary>Raised by native code to report a plain script error text.</summary>
internal sealed class ScriptRaise(string message) : Exception(message);
