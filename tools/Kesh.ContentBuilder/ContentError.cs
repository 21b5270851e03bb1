namespace Kesh.ContentBuilder;

/// <summary>One problem with the content: the file (and where in it, when known) and what is wrong.</summary>
public sealed record ContentError(string File, string Message, long? Line = null, long? Column = null)
{
    public override string ToString() =>
        Line is null ? $"{File}: error: {Message}"
        : Column is null ? $"{File}({Line}): error: {Message}"
        : $"{File}({Line},{Column}): error: {Message}";
}
