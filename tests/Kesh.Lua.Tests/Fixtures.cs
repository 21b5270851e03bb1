/*
 * Supplies the native types that the tests bind into Lua or drive from C#. Calculator, the Animal
 * family and Wide give calls an observable result, such as the name of the overload chosen, so a
 * test can tell what was reached. RoutineHost, Steps and ManualOperation serve the routine tests,
 * as an owner, a nested native routine and a wait under manual control. Blocking spends real time
 * inside native code for the watchdog tests and holds a static callback that its user must clear.
 */
using Kesh.Engine;

namespace Kesh.Lua.Tests;

public delegate void MessageCallback(byte[] body, ushort id);

/// <summary>
/// The gap between the values makes Angry's number, 3, differ from its position, 1, so a mix-up of
/// the two would show.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

/// <summary>A native class with the member shapes scripts meet.</summary>
public sealed class Calculator
{
    public int total;
    public string Label { get; set; } = "calc";
    public static int Created;

    public Calculator() => Created++;
    /// <summary>
    /// Chaining to the parameterless constructor raises Created exactly once per object, whichever
    /// constructor is used.
    /// </summary>
    public Calculator(int start) : this() => total = start;

    /// <summary>
    /// Each Pick overload returns its own parameter list as text, so a caller sees which one was
    /// resolved: Pick(1, 2) gives "int,int".
    /// </summary>
    public string Pick(int a) => "int";
    public string Pick(string a) => "string";
    public string Pick(int a, int b) => "int,int";
    public string Pick(double a) => "double";
    public string Pick(Calculator other) => "calc";

    public int Add(int a, int b) => a + b;
    /// <summary>
    /// Leaving out factor applies the default, so Scale(3) gives 6.
    /// </summary>
    public double Scale(double value, float factor = 2f) => value * factor;
    public Vector3 Offset(Vector3 v) => v + new Vector3(1, 1, 1);
    public byte[]? LastBytes;
    /// <summary>
    /// The assignment is also the return value, so LastBytes and the result are the same array as
    /// the argument.
    /// </summary>
    public byte[] Echo(byte[] bytes) => LastBytes = bytes;
    public int Sum(int[] values) => values.Sum();
    public Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    public Calculator Self() => this;
    public void Fail() => throw new InvalidOperationException("native failure");

    public event Action<int>? Changed;
    public void Raise(int v) => Changed?.Invoke(v);
    /// <summary>
    /// An event without subscribers is null, which counts as 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The four delegate fields stay null until assigned, and a caller must set them before
    /// invoking.
    /// </summary>
    public Action? OnDone;
    public Func<int, int, int>? Combine;
    public Predicate<string>? Accept;
    public MessageCallback? OnMessage;

    /// <summary>
    /// Names the runtime type a value has once it arrives as object, which exposes the conversion
    /// chosen for it; null gives "null".
    /// </summary>
    public static string Describe(object? o) => o?.GetType().Name ?? "null";

    public sealed class Part
    {
        public string Kind => "part";
    }
}

public sealed class RoutineHost : Component;

public sealed class Steps
{
    /// <summary>A native routine that waits two frames and then breaks with values.</summary>
    public static System.Collections.IEnumerator BreakWith(int a, string b)
    {
        yield return null;
        yield return null;
        yield return new Routines.RoutineBreak(a, b);
        // Runs only if the enumerator is advanced past the break.
        yield return null;
    }
}

/// <summary>Work that finishes when the test says so, as a web request does.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    /// <summary>
    /// Starts false, so a routine waiting on this object stays suspended until a test sets it.
    /// </summary>
    public bool isDone { get; set; }
}

/// <summary>A small hierarchy whose members are inherited, overridden and hidden.</summary>
public class Animal(string name)
{
    public string Name { get; set; } = name;
    public int legs = 4;
    public virtual string Speak() => "...";
    /// <summary>
    /// Speak is dispatched virtually, so for a Dog named Rex, Describe("&gt; ") gives "&gt; Rex
    /// says woof" although the method is declared here.
    /// </summary>
    public string Describe(string prefix) => $"{prefix}{Name} says {Speak()}";
    public string Kind() => "animal";
}

public sealed class Dog(string name) : Animal(name)
{
    public override string Speak() => "woof";
    /// <summary>
    /// Hides rather than overrides: a Dog called through an Animal reference still answers
    /// "animal", and "dog" is reached only through the Dog type.
    /// </summary>
    public new string Kind() => "dog";
}

public sealed class Cat(string name) : Animal(name);

/// <summary>A member whose parameters outnumber the free stack slots a native function starts with.</summary>
public static class Wide
{
    /// <summary>
    /// All 120 parameters enter the sum, so a lost argument that is not zero changes the result;
    /// passing 1 to 120 gives 7260.
    /// </summary>
    public static int Sum(int a0, int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9, int a10, int a11, int a12, int a13, int a14, int a15, int a16, int a17, int a18, int a19, int a20, int a21, int a22, int a23, int a24, int a25, int a26, int a27, int a28, int a29, int a30, int a31, int a32, int a33, int a34, int a35, int a36, int a37, int a38, int a39, int a40, int a41, int a42, int a43, int a44, int a45, int a46, int a47, int a48, int a49, int a50, int a51, int a52, int a53, int a54, int a55, int a56, int a57, int a58, int a59, int a60, int a61, int a62, int a63, int a64, int a65, int a66, int a67, int a68, int a69, int a70, int a71, int a72, int a73, int a74, int a75, int a76, int a77, int a78, int a79, int a80, int a81, int a82, int a83, int a84, int a85, int a86, int a87, int a88, int a89, int a90, int a91, int a92, int a93, int a94, int a95, int a96, int a97, int a98, int a99, int a100, int a101, int a102, int a103, int a104, int a105, int a106, int a107, int a108, int a109, int a110, int a111, int a112, int a113, int a114, int a115, int a116, int a117, int a118, int a119) =>
        a0 + a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15 + a16 + a17 + a18 + a19 + a20 + a21 + a22 + a23 + a24 + a25 + a26 + a27 + a28 + a29 + a30 + a31 + a32 + a33 + a34 + a35 + a36 + a37 + a38 + a39 + a40 + a41 + a42 + a43 + a44 + a45 + a46 + a47 + a48 + a49 + a50 + a51 + a52 + a53 + a54 + a55 + a56 + a57 + a58 + a59 + a60 + a61 + a62 + a63 + a64 + a65 + a66 + a67 + a68 + a69 + a70 + a71 + a72 + a73 + a74 + a75 + a76 + a77 + a78 + a79 + a80 + a81 + a82 + a83 + a84 + a85 + a86 + a87 + a88 + a89 + a90 + a91 + a92 + a93 + a94 + a95 + a96 + a97 + a98 + a99 + a100 + a101 + a102 + a103 + a104 + a105 + a106 + a107 + a108 + a109 + a110 + a111 + a112 + a113 + a114 + a115 + a116 + a117 + a118 + a119;
}

/// <summary>Native work that takes wall-clock time, as a blocking load does.</summary>
public static class Blocking
{
    /// <summary>
    /// Static and therefore shared by whoever calls Pulse; null means that no beat is sent.
    /// </summary>
    public static Action? OnPulse;

    public static void Sleep(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>Stands for a frame: the host beats, then the next frame's work takes a while.</summary>
    public static void Pulse(int milliseconds)
    {
        // The beat comes before the sleep, so the time slept counts against the interval that this
        // beat begins.
        OnPulse?.Invoke();
        Thread.Sleep(milliseconds);
    }
}
