/*
 * Parses .proto texts into one shared ProtoSet in two phases. For each file the constructor cuts
 * the text into tokens and ParseFile walks them by recursive descent, moving the shared index
 * forward and storing messages and enums as they are met. Fields with a named type are kept aside
 * until the files have been read, and then Resolve settles whether each name is a message or an
 * enum. A syntax error is recorded by Fail, which throws Stop to give up that file while the
 * others go on. The set can therefore hold partial messages, and callers have to look at the error
 * list before using it.
 */
using System.Globalization;
using System.Text;

namespace Kesh.ContentBuilder.Proto;

/// <summary>
/// Reads the part of the .proto language the game's messages use: syntax "proto3", package, file
/// options, messages (nested too) with scalar, message and enum fields, repeated fields with the
/// packed option, enums and reserved numbers. Anything else is an error with its file and line, so
/// a message the scripts could not carry never reaches the build output.
/// </summary>
public sealed class ProtoParser
{
    private readonly string file;
    private readonly List<ContentError> errors;
    private readonly ProtoSet set;
    /// <summary>
    /// For a quoted token, Text is the content without its quotes; the flag tells the string
    /// "message" from the bare word.
    /// </summary>
    private readonly List<(string Text, int Line, bool Quoted)> tokens = [];
    /// <summary>
    /// Fields whose type is not scalar, each with the full name of its message, which serves both
    /// as the start of the name lookup and as the key to find the message again.
    /// </summary>
    private readonly List<(ProtoField Field, string Scope, string File)> unresolved = [];
    /// <summary>
    /// Index of the next unread token; Next moves it and Peek does not.
    /// </summary>
    private int at;

    private ProtoParser(string file, string text, ProtoSet set, List<ContentError> errors)
    {
        this.file = file;
        this.set = set;
        this.errors = errors;
        Tokenize(text);
    }

    /// <summary>Parses every file into one set and resolves field types across them; errors go to <paramref name="errors"/>.</summary>
    public static ProtoSet ParseAll(IEnumerable<(string File, string Text)> files, List<ContentError> errors)
    {
        var set = new ProtoSet();
        var pending = new List<(ProtoField, string, string)>();
        foreach (var (file, text) in files)
        {
            // The list may already hold errors from earlier files, so growth of the count is what
            // shows that tokenizing failed in the constructor.
            int before = errors.Count;
            var parser = new ProtoParser(file, text, set, errors);
            if (errors.Count == before) parser.ParseFile();
            // Taken over even when parsing stopped midway, since the fields read until then are
            // already in the set. Resolving waits until after the loop, so a file may use types
            // from a later one.
            pending.AddRange(parser.unresolved);
        }
        Resolve(set, pending, errors);
        return set;
    }

    /// <summary>
    /// Carries no data because Fail has recorded the error before throwing. ParseFile and Tokenize
    /// catch it, so it does not leave the parser.
    /// </summary>
    private sealed class Stop : Exception;

    private void ParseFile()
    {
        try
        {
            Expect("syntax");
            Expect("=");
            var (syntax, line, quoted) = Next();
            if (!quoted || syntax != "proto3") Fail(line, $"only syntax \"proto3\" is supported, not {syntax}");
            Expect(";");
            while (at < tokens.Count)
            {
                var (word, wordLine, _) = Next();
                switch (word)
                {
                    case "package":
                        string package = Name();
                        Expect(";");
                        // The package is shared by the whole set: files may leave it out, but
                        // those that state one must agree.
                        if (set.Package is not null && set.Package != package) Fail(wordLine, $"package {package} differs from {set.Package} of the other files");
                        set.Package = package;
                        break;
                    case "option":
                        SkipOption();
                        break;
                    case "message":
                        ParseMessage("");
                        break;
                    case "enum":
                        ParseEnum("");
                        break;
                    case ";":
                        break;
                    default:
                        Fail(wordLine, Unsupported(word));
                        break;
                }
            }
        }
        catch (Stop)
        {
            // The error is recorded; the rest of this file is not read.
        }
    }

    private void ParseMessage(string scope)
    {
        var (name, line) = Identifier();
        // An Inner inside Outer is stored as "Outer.Inner"; the package is not part of the key,
        // and Lookup strips it from names that carry it.
        string full = scope.Length == 0 ? name : scope + "." + name;
        var message = new ProtoMessage(full, [], file, line);
        // Must come before the assignment below, which would otherwise silently replace an earlier
        // message of that name.
        Declare(full, line);
        set.Messages[full] = message;
        Expect("{");
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reserved = new HashSet<int>();
        while (true)
        {
            var (word, wordLine, _) = Next();
            switch (word)
            {
                case "}":
                    return;
                case ";":
                    continue;
                case "message":
                    ParseMessage(full);
                    continue;
                case "enum":
                    ParseEnum(full);
                    continue;
                case "reserved":
                    Reserved(reserved);
                    continue;
                case "option":
                    SkipOption();
                    continue;
                case "optional" or "required" or "oneof" or "map" or "extensions" or "extend" or "group" or "service" or "import":
                    Fail(wordLine, Unsupported(word));
                    break;
            }
            // The cases above either continue, return or fail, so what arrives here begins a
            // field, with or without "repeated".
            bool repeated = word == "repeated";
            var (type, typeLine, _) = repeated ? Next() : (word, wordLine, false);
            // The switch sees "map" only as the first word of a statement; this also catches it
            // after "repeated".
            if (type.StartsWith("map", StringComparison.Ordinal)) Fail(typeLine, Unsupported("map"));
            CheckTypeName(type, typeLine);
            var (fieldName, fieldLine) = Identifier();
            Expect("=");
            // The upper bound is 2^29 - 1, the largest field number the wire format can hold.
            int number = Number(1, 536_870_911);
            if (number is >= 19_000 and <= 19_999) Fail(fieldLine, $"field number {number} is reserved for the wire format itself");
            // Repeated numeric scalars are packed unless [packed = false] says otherwise, as in
            // proto3. A named type gives false here, and Resolve sets the flag once it turns out
            // to be an enum.
            bool packed = repeated && IsPackable(type);
            if (Peek() == "[") packed = FieldOptions(repeated, type) ?? packed;
            Expect(";");
            if (!numbers.Add(number)) Fail(fieldLine, $"field number {number} is used twice in {full}");
            if (reserved.Contains(number)) Fail(fieldLine, $"field number {number} is reserved in {full}");
            if (!names.Add(fieldName)) Fail(fieldLine, $"field {fieldName} is declared twice in {full}");
            bool scalar = ProtoSet.Scalars.Contains(type);
            // "?" stands in for the type until Resolve swaps the field for one marked "enum" or
            // "message".
            var field = new ProtoField(number, fieldName, scalar ? type : "?", repeated, packed, scalar ? null : type, fieldLine);
            message.Fields.Add(field);
            if (!scalar) unresolved.Add((field, full, file));
        }
    }

    private void ParseEnum(string scope)
    {
        var (name, line) = Identifier();
        string full = scope.Length == 0 ? name : scope + "." + name;
        Declare(full, line);
        var values = new List<(string, int, int)>();
        // The record holds this same list, so values added below show up in the set, including
        // those read before an error.
        set.Enums[full] = new ProtoEnum(full, values, file, line);
        Expect("{");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var reserved = new HashSet<int>();
        while (true)
        {
            var (word, wordLine, _) = Next();
            if (word == "}") break;
            if (word == ";") continue;
            if (word == "option")
            {
                SkipOption();
                continue;
            }
            if (word == "reserved")
            {
                Reserved(reserved);
                continue;
            }
            if (!IsIdentifier(word)) Fail(wordLine, $"expected an enum value name, found '{word}'");
            Expect("=");
            int value = Number(int.MinValue, int.MaxValue);
            Expect(";");
            // proto3 takes the zero value as the default of an enum field, so it has to come
            // first.
            if (values.Count == 0 && value != 0) Fail(wordLine, $"the first value of enum {full} must be 0");
            if (!seen.Add(word)) Fail(wordLine, $"enum value {word} is declared twice in {full}");
            if (reserved.Contains(value)) Fail(wordLine, $"enum value {value} is reserved in {full}");
            values.Add((word, value, wordLine));
        }
        if (values.Count == 0) Fail(line, $"enum {full} has no values");
    }

    /// <summary>The field's options; only "packed" is understood, and answered.</summary>
    private bool? FieldOptions(bool repeated, string type)
    {
        Expect("[");
        bool? packed = null;
        while (true)
        {
            var (option, line) = Identifier();
            Expect("=");
            var (value, valueLine, _) = Next();
            if (option != "packed") Fail(line, $"field option '{option}' is not supported");
            if (value is not ("true" or "false")) Fail(valueLine, $"packed must be true or false, not {value}");
            // Only scalars pass IsPackable, so the option is refused on a field with a named type.
            if (!repeated || !IsPackable(type)) Fail(line, "only repeated numeric fields can be packed");
            packed = value == "true";
            var (next, nextLine, _) = Next();
            if (next == "]") return packed;
            if (next != ",") Fail(nextLine, $"expected ',' or ']', found '{next}'");
        }
    }

    private void Reserved(HashSet<int> into)
    {
        while (true)
        {
            // Reserved names are read past without being recorded. The clamp keeps the index valid
            // at the end of the tokens, where the following Next or Number reports the missing
            // text.
            if (tokens[Math.Min(at, tokens.Count - 1)].Quoted) Next();
            else
            {
                int from = Number(int.MinValue, int.MaxValue);
                int to = from;
                if (Peek() == "to")
                {
                    Next();
                    // Passing "from" as the minimum refuses a range that runs backwards, such as
                    // "9 to 5".
                    to = Peek() == "max" ? Skip(int.MaxValue) : Number(from, int.MaxValue);
                }
                // The counter is long because an int would wrap after int.MaxValue and the loop
                // would not end. The cap bounds the set for open ranges: starting empty, "1000 to
                // max" records 1000 to 100999.
                for (long n = from; n <= to && into.Count < 100_000; n++) into.Add((int)n);
            }
            var (next, line, _) = Next();
            if (next == ";") return;
            if (next != ",") Fail(line, $"expected ',' or ';', found '{next}'");
        }
    }

    /// <summary>
    /// Consumes the token and hands back the value, so that "max" fits into the conditional
    /// expression of Reserved.
    /// </summary>
    private int Skip(int value)
    {
        Next();
        return value;
    }

    // File and message options change nothing the scripts see (names of generated classes and the like).
    private void SkipOption()
    {
        // Accepts a plain or dotted name and a single token as value; a custom option in
        // parentheses or a value in braces ends in an error.
        Name();
        Expect("=");
        Next();
        Expect(";");
    }

    /// <summary>
    /// Strings and bytes carry their own length on the wire and cannot be packed. Named types also
    /// answer false, since nothing is known about them before Resolve.
    /// </summary>
    private static bool IsPackable(string type) => ProtoSet.Scalars.Contains(type) ? type is not ("string" or "bytes") : false;

    private void Declare(string full, int line)
    {
        // Messages and enums share one name space across the files, because Lookup returns a bare
        // name that must mean one type.
        if (set.Messages.TryGetValue(full, out var m)) Fail(line, $"{full} is already defined at {m.File}({m.Line})");
        if (set.Enums.TryGetValue(full, out var e)) Fail(line, $"{full} is already defined at {e.File}({e.Line})");
    }

    private static void Resolve(ProtoSet set, List<(ProtoField Field, string Scope, string File)> pending, List<ContentError> errors)
    {
        foreach (var (field, scope, file) in pending)
        {
            string? found = Lookup(set, field.TypeName!, scope);
            ProtoField resolved;
            if (found is null)
            {
                errors.Add(new ContentError(file, $"unknown type {field.TypeName} of field {field.Name}", field.Line));
                // The field stays in its message with the type "?"; the recorded error is what
                // marks the set as unusable.
                continue;
            }
            bool isEnum = set.Enums.ContainsKey(found);
            if (!isEnum && field.Packed)
            {
                errors.Add(new ContentError(file, "only repeated numeric fields can be packed", field.Line));
                continue;
            }
            // A repeated enum is packed, the proto3 default; a message field is not.
            resolved = field with { Type = isEnum ? "enum" : "message", TypeName = found, Packed = isEnum && field.Repeated };
            var message = set.Messages[scope];
            // Records are immutable, so the field is replaced in its position, keeping the order
            // written. IndexOf compares by value and still finds the right one, because field
            // numbers are unique within a message.
            message.Fields[message.Fields.IndexOf(field)] = resolved;
        }
    }

    // Names are looked up from the innermost scope outwards, as the language does; a leading dot or
    // the package prefix names a type from the top.
    private static string? Lookup(ProtoSet set, string name, string scope)
    {
        bool Known(string n) => set.Messages.ContainsKey(n) || set.Enums.ContainsKey(n);
        if (name.StartsWith('.'))
        {
            name = name[1..];
            // With package "game", ".game.Outer.Inner" becomes "Outer.Inner", the form of the
            // keys. A name with a leading dot does not go through the scopes below.
            if (set.Package is { } p && name.StartsWith(p + ".", StringComparison.Ordinal)) name = name[(p.Length + 1)..];
            return Known(name) ? name : null;
        }
        // For name "C" in scope "A.B" the candidates are "A.B.C", "A.C" and "C", and the first
        // known one wins. The empty scope is the last round.
        for (string s = scope; ; s = s.Contains('.') ? s[..s.LastIndexOf('.')] : "")
        {
            string candidate = s.Length == 0 ? name : s + "." + name;
            if (Known(candidate)) return candidate;
            if (s.Length == 0) break;
        }
        // Tried after the scopes, so a nested type whose own path matches the name goes before the
        // package reading.
        if (set.Package is { } package && name.StartsWith(package + ".", StringComparison.Ordinal) && Known(name[(package.Length + 1)..]))
            return name[(package.Length + 1)..];
        return null;
    }

    private void CheckTypeName(string type, int line)
    {
        if (ProtoSet.Scalars.Contains(type)) return;
        // Checks the form only; whether the type exists is left to Resolve. An empty part, as in
        // "A..B", fails as well.
        foreach (var part in type.TrimStart('.').Split('.'))
            if (!IsIdentifier(part)) Fail(line, $"expected a field type, found '{type}'");
    }

    private static string Unsupported(string word) => word switch
    {
        "import" => "imports are not supported: put the messages in this folder's files",
        "service" or "rpc" => "services are not supported: messages only",
        "optional" or "required" => $"'{word}' fields are not supported in proto3 messages here",
        "oneof" or "map" or "extensions" or "extend" or "group" => $"'{word}' is not supported by the scripts' codec",
        _ => $"unexpected '{word}'",
    };

    private string Name()
    {
        var (word, line, quoted) = Next();
        // The tokenizer keeps dots inside a word, so a dotted name is one token that is split
        // here. Identifier refuses the dots.
        if (quoted || !word.Split('.').All(IsIdentifier)) Fail(line, $"expected a name, found '{word}'");
        return word;
    }

    private (string Name, int Line) Identifier()
    {
        var (word, line, quoted) = Next();
        if (quoted || !IsIdentifier(word)) Fail(line, $"expected a name, found '{word}'");
        return (word, line);
    }

    private int Number(int min, int max)
    {
        var (word, line, _) = Next();
        // The tokenizer gives the minus sign as a token of its own, so it is read first and the
        // digits after it.
        bool negative = word == "-";
        if (negative) (word, line, _) = Next();
        // Held as long so that -2147483648 can be read as 2147483648 and then negated, and so that
        // values outside int reach the range check instead of wrapping in the cast.
        long value;
        bool ok = word.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? long.TryParse(word.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : long.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        if (negative) value = -value;
        if (!ok || value < min || value > max) Fail(line, $"expected a number from {min} to {max}, found '{(negative ? "-" : "") + word}'");
        return (int)value;
    }

    private void Expect(string what)
    {
        var (word, line, quoted) = Next();
        if (quoted || word != what) Fail(line, $"expected '{what}', found '{word}'");
    }

    private string? Peek() => at < tokens.Count ? tokens[at].Text : null;

    private (string Text, int Line, bool Quoted) Next()
    {
        if (at < tokens.Count) return tokens[at++];
        // Reports the line of the last token, as there is none at the end; Fail throws, so the
        // return after it is there for the compiler.
        Fail(tokens.Count > 0 ? tokens[^1].Line : 1, "unexpected end of file");
        return default;
    }

    private static bool IsIdentifier(string word) =>
        word.Length > 0 && (char.IsAsciiLetter(word[0]) || word[0] == '_') && word.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Tells the nullable analysis that code after a call is not reached. Definite assignment and
    /// return checks ignore it, so callers may still need a return.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(int line, string message)
    {
        errors.Add(new ContentError(file, message, line));
        throw new Stop();
    }

    private void Tokenize(string text)
    {
        int line = 1;
        int i = 0;
        // Needs its own catch because it runs in the constructor, outside the try of ParseFile.
        try
        {
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    line++;
                    i++;
                }
                else if (char.IsWhiteSpace(c)) i++;
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
                {
                    while (i < text.Length && text[i] != '\n') i++;
                }
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
                {
                    int start = line;
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    if (end < 0) Fail(start, "comment is not closed");
                    // Line breaks inside the comment are counted here because the jump passes over
                    // them; otherwise later errors would show too low a line.
                    line += text.AsSpan(i, end - i).Count('\n');
                    i = end + 2;
                }
                else if (c is '"' or '\'')
                {
                    var value = new StringBuilder();
                    int j = i + 1;
                    while (j < text.Length && text[j] != c)
                    {
                        if (text[j] == '\n') Fail(line, "string is not closed on its line");
                        // Drops the backslash and takes the next character as it is, so an escaped
                        // quote does not end the string and \n gives the letter n.
                        if (text[j] == '\\' && j + 1 < text.Length) j++;
                        value.Append(text[j++]);
                    }
                    if (j >= text.Length) Fail(line, "string is not closed");
                    tokens.Add((value.ToString(), line, true));
                    i = j + 1;
                }
                else if (char.IsAsciiLetterOrDigit(c) || c is '_' or '.')
                {
                    // Takes names, dotted paths and numbers alike: "game.Item", ".Item" and "0x1F"
                    // are one token each, and the reading method decides what is valid.
                    int j = i;
                    while (j < text.Length && (char.IsAsciiLetterOrDigit(text[j]) || text[j] is '_' or '.')) j++;
                    tokens.Add((text[i..j], line, false));
                    i = j;
                }
                else if ("{}[]()=;,<>-".Contains(c))
                {
                    tokens.Add((c.ToString(), line, false));
                    i++;
                }
                else Fail(line, $"unexpected character '{c}'");
            }
        }
        catch (Stop)
        {
            // Drops the tokens read before the error, so no part of a broken file can be parsed.
            tokens.Clear();
        }
    }
}
