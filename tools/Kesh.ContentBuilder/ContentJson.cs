using System.Text.Json;

namespace Kesh.ContentBuilder;

/// <summary>How content JSON is read: trailing commas and comments allowed, errors with their line and column.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The parsed file, or null after adding its error.</summary>
    public static JsonDocument? Parse(string file, List<ContentError> errors)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), Options);
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, $"JSON error: {e.Message}", (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1));
            return null;
        }
    }
}
