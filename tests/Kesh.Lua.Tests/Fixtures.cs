using Kesh.Engine;

namespace Kesh.Lua.Tests;

public delegate void MessageCallback(byte[] body, ushort id);

public enum Mood { Calm = 0, Angry = 3 }

/// <summary>A native class with the member shapes scripts meet.</summary>
public sealed class Calculator
{
    public int total;
    public string Label { get; set; } = "calc";
    public static int Created;

    public Calculator() => Created++;
    public Calculator(int start) : this() => total = start;

    public string Pick(int a) => "int";
    public string Pick(string a) => "string";
    public string Pick(int a, int b) => "int,int";
    public string Pick(double a) => "double";
    public string Pick(Calculator other) => "calc";

    public int Add(int a, int b) => a + b;
    public double Scale(double value, float factor = 2f) => value * factor;
    public Vector3 Offset(Vector3 v) => v + new Vector3(1, 1, 1);
    public byte[]? LastBytes;
    public byte[] Echo(byte[] bytes) => LastBytes = bytes;
    public int Sum(int[] values) => values.Sum();
    public Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    public Calculator Self() => this;
    public void Fail() => throw new InvalidOperationException("native failure");

    public event Action<int>? Changed;
    public void Raise(int v) => Changed?.Invoke(v);
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public Action? OnDone;
    public Func<int, int, int>? Combine;
    public Predicate<string>? Accept;
    public MessageCallback? OnMessage;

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
        yield return null;
    }
}

/// <summary>Work that finishes when the test says so, as a web request does.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    public bool isDone { get; set; }
}

/// <summary>A small hierarchy whose members are inherited, overridden and hidden.</summary>
public class Animal(string name)
{
    public string Name { get; set; } = name;
    public int legs = 4;
    public virtual string Speak() => "...";
    public string Describe(string prefix) => $"{prefix}{Name} says {Speak()}";
    public string Kind() => "animal";
}

public sealed class Dog(string name) : Animal(name)
{
    public override string Speak() => "woof";
    public new string Kind() => "dog";
}

public sealed class Cat(string name) : Animal(name);
