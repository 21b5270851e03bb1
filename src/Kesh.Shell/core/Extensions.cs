namespace Kesh.Shell.Core;

public static class Extensions
{
    /// <summary>A hash set of the sequence's items.</summary>
    public static HashSet<T> ToHashSet<T>(IEnumerable<T> source) => new(source);
}
