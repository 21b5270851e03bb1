namespace Kesh.Engine;

/// <summary>A template's text is not a valid template; the message names the place and the fault.</summary>
public sealed class TemplateFormatException(string message, Exception? inner = null) : Exception(message, inner)
{
}
