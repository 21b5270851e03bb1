using System.Text.RegularExpressions;

namespace Kesh.Engine.UI;

/// <summary>Finds the material tags of a laid-out text: "&lt;material=NAME key=value ...&gt;" up to the
/// next "&lt;/material&gt;", nested tags closing the latest one opened.</summary>
public sealed partial class TextInterpreter
{
    public const string TagSuffix = "</material>";

    public readonly List<Tag> close = [];
    public readonly Stack<InterpretInfo> open = new();

    [GeneratedRegex("</*material[^>]*>")]
    private static partial Regex TagReg();

    /// <summary>The finished tags in the order of their closing tags; a closing tag with nothing open
    /// and an opening never closed give none.</summary>
    public List<Tag> Parse(string text)
    {
        close.Clear();
        open.Clear();
        foreach (var m in TagReg().EnumerateMatches(text))
        {
            var tag = text.AsSpan(m.Index, m.Length);
            if (!tag.SequenceEqual(TagSuffix))
            {
                open.Push(new InterpretInfo(tag.ToString(), m.Index + m.Length));
                continue;
            }
            if (open.Count == 0) continue;
            var info = open.Pop();
            info.end = m.Index - 1;
            if (info.start <= info.end && info.ToTag() is { } finished) close.Add(finished);
        }
        return close;
    }

    /// <summary>An opening tag waiting for its closing tag.</summary>
    public sealed partial class InterpretInfo(string str, int start)
    {
        public readonly string str = str;
        public readonly int start = start;
        public int end;

        [GeneratedRegex("<material=([^>\\s]+)([^>]*)>")]
        private static partial Regex TagReg();

        [GeneratedRegex("(\\w+)=([^\\s]+)")]
        private static partial Regex ItemReg();

        /// <summary>The effect the opening names, or none for a name it does not know.</summary>
        public Tag? ToTag()
        {
            var m = TagReg().Match(str);
            if (!m.Success) return null;
            string name = m.Groups[1].Value;
            Tag? tag = name switch
            {
                _ when name.StartsWith('#') => null,
                "shadow" => new Shadow(),
                "outline" => new Outline(),
                "gradient" => new GradientL(),
                "underline" => new Underline(),
                _ => null,
            };
            if (tag is null) return null;
            tag.start = start;
            tag.end = end;
            foreach (Match item in ItemReg().Matches(m.Groups[2].Value)) tag.SetValue(item.Groups[1].Value, item.Groups[2].Value);
            return tag;
        }
    }
}
