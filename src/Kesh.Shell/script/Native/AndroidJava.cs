namespace Kesh.Shell.Script.Native;

/// <summary>
/// The way to the Java side of an Android device. This build runs on the desktop, where there is
/// no Java runtime: every call says so with <see cref="PlatformNotSupportedException"/>.
/// </summary>
public static class AndroidJava
{
    /// <summary>A Java object held by the native side.</summary>
    public sealed class Handle
    {
        private Handle() { }
    }

    public static Handle CurrentActivity() => throw NotHere();

    public static Handle CallStatic(string className, string method) => throw NotHere();

    public static bool CallBool(Handle target, string method, params object[] args) => throw NotHere();

    public static void Call(Handle target, string method, params object[] args) => throw NotHere();

    private static PlatformNotSupportedException NotHere() => new("the Java runtime of an Android device is not present");
}
