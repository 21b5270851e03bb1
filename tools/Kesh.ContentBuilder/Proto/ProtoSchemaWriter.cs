/*
 * Turns the content's .proto files into the text of a Lua module that returns one table with the
 * package, the messages, the enums and two packet id tables. Build finds and parses the files,
 * lets Ids match each packet enum against the messages, and only then passes everything to Write,
 * which adds the id tables through WriteIds. Problems with the schema go to the caller's error
 * list, and Build compares the list's length after each stage, so a module is written only from
 * input that added no error. The class holds no state between calls.
 */
using System.Globalization;
using System.Text;

namespace Kesh.ContentBuilder.Proto;

/// <summary>
/// Writes the scripts' message schema, the Lua module <see cref="ModuleName"/>, from the content's
/// .proto files. The enums <see cref="ToServerEnum"/> and <see cref="ToClientEnum"/> are the packet
/// ids: each value after the zero one is named after its message ("TO_SERVER_MOVE_HERO" carries MoveHero).
/// </summary>
public static class ProtoSchemaWriter
{
    public const string ProtoFolder = "proto";
    public const string ModuleName = "game.net.ProtoSchema";
    public const string ToServerEnum = "ToServer";
    public const string ToClientEnum = "ToClient";

    /// <summary>The module's path below the Lua folder.</summary>
    public static string ModulePath => ModuleName.Replace('.', '/') + ".lua";

    /// <summary>The schema module of the .proto files below <paramref name="contentFolder"/>, or null without any or with errors.</summary>
    public static byte[]? Build(string contentFolder, List<ContentError> errors)
    {
        string folder = Path.Combine(contentFolder, ProtoFolder);
        if (!Directory.Exists(folder)) return null;
        var files = ContentLayout.VisibleFiles(folder, "*.proto");
        if (files.Count == 0) return null;
        // The caller's list may already hold errors from other work, so only growth from here on
        // counts as a failure of the schema.
        int before = errors.Count;
        var set = ProtoParser.ParseAll(files.Select(f => (f.Full, File.ReadAllText(f.Full))), errors);
        if (errors.Count > before) return null;
        var ids = new Dictionary<string, SortedDictionary<int, string>>(StringComparer.Ordinal);
        // A packet enum that is absent is no error: it gives an empty map, and the module still
        // has both toServer and toClient tables.
        foreach (string name in new[] { ToServerEnum, ToClientEnum })
            ids[name] = set.Enums.TryGetValue(name, out var e) ? Ids(e, set, errors) : [];
        // Checked after the loop, not inside it, so one build reports the faults of both enums.
        if (errors.Count > before) return null;
        return Encoding.UTF8.GetBytes(Write(set, ids[ToServerEnum], ids[ToClientEnum], files.Select(f => ProtoFolder + "/" + f.Rel)));
    }

    /// <summary>
    /// Maps each id to its message. A bad value is reported and left out while the loop goes on, so
    /// the result may be incomplete; Build drops it when errors were added.
    /// </summary>
    private static SortedDictionary<int, string> Ids(ProtoEnum e, ProtoSet set, List<ContentError> errors)
    {
        // For the enum ToServer this is "TO_SERVER_".
        string prefix = UpperSnake(e.Name) + "_";
        var ids = new SortedDictionary<int, string>();
        foreach (var (value, number, line) in e.Values)
        {
            // Skipped before the name check, so the zero value may have any name and never becomes
            // a packet id.
            if (number == 0) continue;
            if (!value.StartsWith(prefix, StringComparison.Ordinal))
            {
                errors.Add(new ContentError(e.File, $"packet id {value} must start with {prefix} and name its message", line));
                continue;
            }
            // "TO_SERVER_MOVE_HERO" loses its prefix, and "MOVE_HERO" becomes "MoveHero". The
            // checks below run in order, with TryAdd last: only a defined message with an id in
            // range enters the map, and on a duplicate ids[number] still holds the first owner for
            // the error text.
            string message = Pascal(value[prefix.Length..]);
            if (!set.Messages.ContainsKey(message))
                errors.Add(new ContentError(e.File, $"packet id {value} names the message {message}, which is not defined", line));
            else if (number is < 1 or > ushort.MaxValue)
                errors.Add(new ContentError(e.File, $"packet id {value} = {number} does not fit a packet's id (1 to {ushort.MaxValue})", line));
            else if (!ids.TryAdd(number, message))
                errors.Add(new ContentError(e.File, $"packet id {number} is given to both {ids[number]} and {message}", line));
        }
        return ids;
    }

    private static string Write(ProtoSet set, SortedDictionary<int, string> toServer, SortedDictionary<int, string> toClient, IEnumerable<string> sources)
    {
        var s = new StringBuilder();
        s.Append("-- Written by the content builder from ").Append(string.Join(", ", sources)).Append("; edit those files, not this one.\n");
        s.Append("return {\n  package = ").Append(Quote(set.Package ?? "")).Append(",\n  messages = {\n");
        foreach (var message in set.Messages.Values)
        {
            s.Append("    [").Append(Quote(message.Name)).Append("] = {\n");
            foreach (var f in message.Fields)
            {
                s.Append("      { number = ").Append(f.Number.ToString(CultureInfo.InvariantCulture))
                    .Append(", name = ").Append(Quote(f.Name)).Append(", type = ").Append(Quote(f.Type));
                // These keys are written only when they apply; in Lua a missing key reads as nil,
                // which counts as false.
                if (f.TypeName is not null) s.Append(", typeName = ").Append(Quote(f.TypeName));
                if (f.Repeated) s.Append(", repeated = true");
                if (f.Packed) s.Append(", packed = true");
                s.Append(" },\n");
            }
            s.Append("    },\n");
        }
        s.Append("  },\n  enums = {\n");
        foreach (var e in set.Enums.Values)
        {
            s.Append("    [").Append(Quote(e.Name)).Append("] = {");
            foreach (var (name, value, _) in e.Values) s.Append(" [").Append(Quote(name)).Append("] = ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(',');
            s.Append(" },\n");
        }
        s.Append("  },\n");
        WriteIds(s, "toServer", toServer);
        WriteIds(s, "toClient", toClient);
        s.Append("}\n");
        return s.ToString();
    }

    // Both ways round: message name to id for sending, id to message name for receiving.
    private static void WriteIds(StringBuilder s, string name, SortedDictionary<int, string> ids)
    {
        s.Append("  ").Append(name).Append(" = {");
        foreach (var (id, message) in ids)
        {
            string number = id.ToString(CultureInfo.InvariantCulture);
            // Id 5 for MoveHero gives ["MoveHero"] = 5, [5] = "MoveHero". One table can hold both,
            // as string and number keys never collide in Lua.
            s.Append(" [").Append(Quote(message)).Append("] = ").Append(number).Append(", [").Append(number).Append("] = ").Append(Quote(message)).Append(',');
        }
        s.Append(" },\n");
    }

    private static string UpperSnake(string name)
    {
        var s = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] == '.') s.Append('_');
            else
            {
                // A capital starts a new word only after a character that is neither a capital nor
                // a dot: "ToServer" gives "TO_SERVER", "HTTPPing" stays "HTTPPING", and
                // "Chat.Kind" gives "CHAT_KIND" with one underscore, since the dot already wrote
                // it.
                if (i > 0 && char.IsUpper(name[i]) && name[i - 1] != '.' && !char.IsUpper(name[i - 1])) s.Append('_');
                s.Append(char.ToUpperInvariant(name[i]));
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Keeps each word's first character and lowers the rest, so "MOVE_2D" becomes "Move2d".
    /// Dropping empty parts lets doubled underscores pass and keeps p[..1] within range.
    /// </summary>
    private static string Pascal(string upperSnake) =>
        string.Concat(upperSnake.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(p => p[..1] + p[1..].ToLowerInvariant()));

    /// <summary>
    /// Makes a Lua string literal; a quote or backslash in the text is escaped so that it can't end
    /// the literal early.
    /// </summary>
    private static string Quote(string text)
    {
        var s = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '\\') s.Append('\\').Append(c);
            else if (c < ' ') s.Append('\\').Append(((int)c).ToString(CultureInfo.InvariantCulture));
            else s.Append(c);
        }
        return s.Append('"').ToString();
    }
}
