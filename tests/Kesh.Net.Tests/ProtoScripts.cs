/*
 * Gives the tests a Lua state in which the Protobuf module runs against a schema built afresh from
 * the content folder. The constructor builds the schema, installs a module loader that serves it
 * from memory, then loads the module and defines the global helpers toHex, fromHex and differs.
 * Tests pass source text to Run, embedding messages through Literal and bytes through Hex. The
 * object owns the Lua state and must be disposed.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kesh.ContentBuilder;
using Kesh.ContentBuilder.Proto;
using Kesh.Lua;

namespace Kesh.Net.Tests;

/// <summary>
/// A script state holding the shipped wire-format module and the schema the content builder writes
/// from the shipped .proto files, plus conversions of generated messages into Lua table literals.
/// </summary>
public sealed class ProtoScripts : IDisposable
{
    public ProtoScripts()
    {
        var errors = new List<ContentError>();
        // A null schema means the build failed; the collected errors become the exception's text,
        // so a broken .proto file is reported here and not as an obscure script error later.
        byte[] schema = ProtoSchemaWriter.Build(Content, errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        // The loader has to be in place before the first require below. It answers the schema
        // module from memory, other modules from content/lua, and null for a name it can't find.
        Lua = new LuaState
        {
            ModuleLoader = (string name, ref string fileName) =>
                name == ProtoSchemaWriter.ModuleName ? schema
                : File.Exists(Path.Combine(Content, "lua", LuaState.ModuleFileName(name))) ? File.ReadAllBytes(Path.Combine(Content, "lua", LuaState.ModuleFileName(name)))
                : null,
        };
        // The helpers are globals because each Run is a chunk of its own and would not see another
        // chunk's locals. The extra parentheses around gsub drop its second result, the match
        // count. differs compares math.type too, so 3 and 3.0 count as different; its second loop
        // finds keys that exist only in b.
        Lua.DoString("""
            Protobuf = require("game.net.Protobuf")
            function toHex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
            function fromHex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
            -- nil when equal, else the path of the first difference
            function differs(a, b, path)
              if type(a) ~= type(b) then return path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
              if type(a) ~= "table" then
                if a == b and math.type(a) == math.type(b) then return nil end
                return path .. ": " .. tostring(a) .. " vs " .. tostring(b)
              end
              for k, v in pairs(a) do
                local d = differs(v, b[k], path .. "." .. tostring(k))
                if d then return d end
              end
              for k, v in pairs(b) do
                if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end
              end
              return nil
            end
            """);
    }

    public static string Content => Path.Combine(RepoRoot(), "content");

    public LuaState Lua { get; }

    public void Dispose() => Lua.Dispose();

    /// <summary>Runs a chunk and answers its first result.</summary>
    public object? Run(string code) => Lua.DoString(code)[0];

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The message as a Lua table literal: every field by its .proto name, defaults included; unset message fields left out.</summary>
    public static string Literal(IMessage message)
    {
        // A ChatSend with the text "hi" becomes { text = "\x68\x69", }. Lua allows the trailing
        // comma, so no separator logic is needed.
        var s = new StringBuilder("{");
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            object? value = field.Accessor.GetValue(message);
            // The accessor gives null for an unset message field, while plain fields give their
            // default and are written out.
            if (value is null) continue;
            s.Append(' ').Append(field.Name).Append(" = ");
            if (field.IsRepeated)
            {
                // An empty list still yields {}, so the expected table holds an empty list and not
                // nil.
                s.Append('{');
                foreach (var item in (System.Collections.IList)value) s.Append(Value(field, item)).Append(", ");
                s.Append('}');
            }
            else s.Append(Value(field, value));
            s.Append(',');
        }
        return s.Append(" }").ToString();
    }

    /// <summary>
    /// Hexadecimal integers wrap around in Lua where too large decimal ones turn into floats:
    /// ulong.MaxValue is written 0xffffffffffffffff and reads back as -1.
    /// </summary>
    private static string Value(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Message => Literal((IMessage)value),
        FieldType.String => Quote(Encoding.UTF8.GetBytes((string)value)),
        FieldType.Bytes => Quote(((ByteString)value).ToByteArray()),
        FieldType.Bool => (bool)value ? "true" : "false",
        // Unsigned 64-bit values above the signed range are the same bits in Lua's integers.
        FieldType.UInt64 or FieldType.Fixed64 => "0x" + ((ulong)value).ToString("x", CultureInfo.InvariantCulture),
        // The smallest integer has no literal: its digits alone would be a float.
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 when (long)value == long.MinValue => "math.mininteger",
        FieldType.Enum => ((int)value).ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Escaping each byte as \xNN keeps the script pure ASCII, so quotes, backslashes, line breaks
    /// and multi-byte text need no special handling.
    /// </summary>
    private static string Quote(byte[] bytes) => "\"" + string.Concat(bytes.Select(b => $"\\x{b:x2}")) + "\"";

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Kesh.sln. Parent is null
        // above the root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root is not above the test folder.");
    }
}
