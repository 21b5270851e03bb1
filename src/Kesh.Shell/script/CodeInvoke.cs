namespace Kesh.Shell.Script;

/// <summary>Called by the boot in place of its progress bar on alias builds; it has nothing to do.</summary>
public static class CodeInvoke
{
    public static void Invoke()
    {
    }
}
