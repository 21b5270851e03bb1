namespace Kesh.Engine;

/// <summary>
/// Work that finishes on its own (a web request, a bundle operation). A stepped routine that yields
/// one resumes in the first frame after <see cref="isDone"/> turns true.
/// </summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}
