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

    /// <summary>The compiled stub to run without choosing anything first, once there is exactly one.</summary>
    protected Func<IntPtr, int>? Direct { get; set; }

    /// <summary>Runs the member on the arguments on the stack and returns the number of results.</summary>
    public abstract int Invoke(IntPtr L);

    /// <summary>The message for a failed call, naming the member and what it expects.</summary>
    protected virtual string Describe(ScriptArgumentException e) => $"bad argument #{e.Index} to '{Name}' ({e.Message})";

    /// <summary>Pushes the C function of this member that reports failures to a script-side wrapper.</summary>
    public unsafe void PushRaw(IntPtr L)
    {
        LuaApi.PushInteger(L, Id);
        LuaApi.PushCClosure(L, &Dispatch, 1);
    }

    /// <summary>
    /// Pushes the native entry point of this member, which raises its failures itself; with
    /// <paramref name="asClassCall"/>, the one for calling a class table, whose first argument is the class.
    /// </summary>
    public unsafe void PushNative(IntPtr L, bool asClassCall = false)
    {
        // One upvalue: the id and, for one fixed parameter list, its argument count + 1.
        int arity = FixedArity is int n ? n + 1 : 0;
        if (arity > 0xff) throw new NotSupportedException($"'{Name}' has more parameters than scripts can pass");
        LuaApi.PushInteger(L, ((long)Id << 8) | (uint)arity);
        LuaApi.PushCClosure(L, asClassCall ? NativeCalls.CallAfterFirst : NativeCalls.Call, 1);
    }

    // No exception may leave these frames and no error may be raised from them: the interpreter
    // would unwind straight through managed code. Failures go back to the caller, which raises them.
    // Scripts can replace the member number (debug.setupvalue), so even the lookup may fail.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int Dispatch(IntPtr L)
    {
        long id = -1;
        try
        {
            int isNumber;
            id = LuaApi.ToIntegerX(L, LuaApi.UpvalueIndex(1), &isNumber);
            if (isNumber == 0) id = -1;
            BoundMember member = table[id];
            Func<IntPtr, int>? direct = member.Direct;
            return direct != null ? direct(L) : member.Invoke(L);
        }
        catch (Exception e)
        {
            return Fail(L, FailureMessage(id, e), withMarker: true) ? 2 : 0;
        }
    }

    /// <summary>Runs member <paramref name="id"/>: its result count, or -1 with the message on top of the stack.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int DispatchById(IntPtr L, int id)
    {
        try
        {
            BoundMember member = table[id];
            Func<IntPtr, int>? direct = member.Direct;
            return direct != null ? direct(L) : member.Invoke(L);
        }
        catch (Exception e)
        {
            return Fail(L, FailureMessage(id, e), withMarker: false) ? -1 : 0;
        }
    }

    private static string FailureMessage(long id, Exception e)
    {
        BoundMember[] members = table;
        return id >= 0 && id < members.Length && members[id] is { } member ? member.FailureMessage(e) : "bad native member reference";
    }

    private string FailureMessage(Exception e) => e switch
    {
        ScriptArgumentException a => Describe(a),
        ScriptRaise r => r.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{Name}: {inner.GetType().Name}: {inner.Message}",
        _ => $"{Name}: {e.GetType().Name}: {e.Message}",
    };

    /// <summary>Leaves only the message (after the error marker, when asked) on the stack.</summary>
    private static unsafe bool Fail(IntPtr L, string message, bool withMarker)
    {
        try
        {
            LuaApi.SetTop(L, 0);
            if (withMarker) LuaApi.PushLightUserdata(L, ErrorMarker);
            LuaApi.PushString(L, message);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("Script call failed while reporting an error: " + e.Message);
            return false;
        }
    }
}

/// <summary>Raised by native code to report a plain script error text.</summary>
internal sealed class ScriptRaise(string message) : Exception(message);
