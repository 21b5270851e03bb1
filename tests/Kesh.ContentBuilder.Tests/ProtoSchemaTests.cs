/*
 * Checks the compiler that turns the .proto files of a content folder into a Lua schema module.
 * Build writes the given files to a temporary folder and runs ProtoSchemaWriter on it; Flatten
 * then runs the resulting module in a real Lua state and lists it as sorted text, so the tests
 * compare what scripts would see and not the generated source. Faulty input must give no schema
 * and one error with file and line. The last test compiles the shipped messages and follows them
 * into BootContent.
 */
using Kesh.ContentBuilder.Proto;
using Kesh.Engine.Tests.Platform;
using Kesh.Lua;

namespace Kesh.ContentBuilder.Tests;

public sealed class ProtoSchemaTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Files go below proto/, but the writer is given the folder above it, as it would be given the
    /// content folder. The schema comes back as null when the input is refused, so callers look at
    /// the errors before they use it.
    /// </summary>
    private (byte[]? Schema, List<ContentError> Errors) Build(params (string File, string Text)[] files)
    {
        foreach (var (file, text) in files)
        {
            var path = temp.File("proto/" + file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        var errors = new List<ContentError>();
        return (ProtoSchemaWriter.Build(temp.Path, errors), errors);
    }

    /// <summary>
    /// Uses the supported language broadly: comments, options, reserved numbers and ranges, a
    /// negative enum value, nested types, a type named in full with a leading dot, and the highest
    /// allowed field number. The ids 4 and 5 belong to the messages whose names follow the
    /// TO_SERVER_ and TO_CLIENT_ prefixes.
    /// </summary>
    private const string Good = """
        syntax = "proto3";
        /* block
           comment */
        package kesh.test;
        option csharp_namespace = "X.Y";

        enum ToServer {
          TO_SERVER_NONE = 0;
          reserved 1, 2 to 3;
          TO_SERVER_PING = 4;
        }
        enum ToClient { TO_CLIENT_NONE = 0; TO_CLIENT_OUTER = 5; }

        message Ping { int64 sent = 1; }

        message Outer {
          enum Mood { CALM = 0; ANGRY = -1; }
          message Inner { sint32 z = 1; }
          repeated Inner inners = 1;
          repeated int32 packed_numbers = 2;
          repeated uint32 loose = 3 [packed = false];
          Mood mood = 4;
          .kesh.test.Ping last = 5; // by its full name
          repeated string names = 6;
          bytes raw = 536870911;
          reserved 7, "old";
        }
        """;

    /// <summary>The schema module as Lua sees it, flattened to "Message.field=type[ typeName][ repeated][ packed]" lines and id pairs.</summary>
    private static string Flatten(byte[] schema)
    {
        using var lua = new LuaState();
        lua.SetGlobal("schemaText", System.Text.Encoding.UTF8.GetString(schema));
        // The module text is loaded and called as a chunk, and its returned table is walked. Lua's
        // pairs has no fixed order, so the lines are sorted to make the result comparable. The id
        // tables hold both directions, name to id and id to name, so one message yields two lines
        // such as "up 4>Ping" and "up Ping>4". The package line appears only for a schema that has
        // Outer.Mood.
        return (string)lua.DoString("""
            local s = load(schemaText)()
            local out = {}
            for name, fields in pairs(s.messages) do
              for _, f in ipairs(fields) do
                out[#out + 1] = name .. "." .. f.name .. "#" .. f.number .. "=" .. f.type .. (f.typeName and (" " .. f.typeName) or "")
                  .. (f.repeated and " repeated" or "") .. (f.packed and " packed" or "")
              end
            end
            for k, v in pairs(s.toServer) do out[#out + 1] = "up " .. tostring(k) .. ">" .. tostring(v) end
            for k, v in pairs(s.toClient) do out[#out + 1] = "down " .. tostring(k) .. ">" .. tostring(v) end
            local mood = s.enums["Outer.Mood"]
            if mood then out[#out + 1] = "package " .. s.package .. " mood " .. mood.ANGRY end
            table.sort(out)
            return table.concat(out, "\n")
            """)[0]!;
    }

    /// <summary>
    /// In proto3 repeated numeric fields are packed unless told otherwise: packed_numbers is
    /// marked, loose has opted out with packed = false, and the repeated strings and messages
    /// cannot be packed at all.
    /// </summary>
    [Fact]
    public void The_schema_carries_every_field_with_resolved_types_and_both_id_directions()
    {
        var (schema, errors) = Build(("test.proto", Good));
        Assert.Empty(errors);
        // A raw string takes on the line endings of the source file, while Flatten joins with a
        // bare line feed, so carriage returns are removed before comparing.
        Assert.Equal("""
            Outer.Inner.z#1=sint32
            Outer.inners#1=message Outer.Inner repeated
            Outer.last#5=message Ping
            Outer.loose#3=uint32 repeated
            Outer.mood#4=enum Outer.Mood
            Outer.names#6=string repeated
            Outer.packed_numbers#2=int32 repeated packed
            Outer.raw#536870911=bytes
            Ping.sent#1=int64
            down 5>Outer
            down Outer>5
            package kesh.test mood -1
            up 4>Ping
            up Ping>4
            """.Replace("\r", ""), Flatten(schema!));
    }

    [Fact]
    public void Types_resolve_across_files_of_the_folder()
    {
        // A uses B and B uses A, so no order of reading the files has every type known at its
        // first use; resolving must wait until both are read. The second file also covers the
        // single-quoted syntax line.
        var (schema, errors) = Build(
            ("a.proto", "syntax = \"proto3\";\npackage p;\nmessage A { B b = 1; }"),
            ("b.proto", "syntax = 'proto3';\npackage p;\nmessage B { repeated A back = 1; }"));
        Assert.Empty(errors);
        Assert.Contains("A.b#1=message B", Flatten(schema!));
    }

    public static TheoryData<string, int, string> Broken => new()
    {
        // text after the syntax line, the line the error names (the syntax line is 1), what it says
        { "import \"other.proto\";", 2, "imports are not supported" },
        { "message M {\n  map<string, int32> m = 1;\n}", 3, "'map' is not supported" },
        { "message M {\n  oneof pick { int32 a = 1; }\n}", 3, "'oneof' is not supported" },
        { "message M {\n  optional int32 a = 1;\n}", 3, "'optional' fields are not supported" },
        { "service S { }", 2, "services are not supported" },
        { "message M {\n  int32 a = 1;\n  int32 b = 1;\n}", 4, "field number 1 is used twice in M" },
        { "message M {\n  int32 a = 1;\n  string a = 2;\n}", 4, "field a is declared twice in M" },
        { "message M {\n  reserved 3;\n  int32 a = 3;\n}", 4, "field number 3 is reserved in M" },
        { "message M {\n  int32 a = 0;\n}", 3, "expected a number from 1 to 536870911, found '0'" },
        { "message M {\n  int32 a = 19000;\n}", 3, "reserved for the wire format" },
        { "message M {\n  Missing a = 1;\n}", 3, "unknown type Missing of field a" },
        { "message M {\n  repeated string a = 1 [packed = true];\n}", 3, "only repeated numeric fields can be packed" },
        { "message M {\n  int32 a = 1 [deprecated = true];\n}", 3, "field option 'deprecated' is not supported" },
        { "message M {\n  int32 a = 1\n}", 4, "expected ';', found '}'" },
        { "message M {\n  int32 a = 1;", 3, "unexpected end of file" },
        { "enum E {\n  ONE = 1;\n}", 3, "the first value of enum E must be 0" },
        { "message M {}\nmessage M {}", 3, "M is already defined at" },
        { "message M { int32 a = 1; } @", 2, "unexpected character '@'" },
        { "/* never closed", 2, "comment is not closed" },
        { "enum ToServer {\n  TO_SERVER_NONE = 0;\n  TO_SERVER_NOBODY = 3;\n}", 4, "names the message Nobody, which is not defined" },
        { "message Ping {}\nenum ToServer {\n  TO_SERVER_NONE = 0;\n  PING = 3;\n}", 5, "must start with TO_SERVER_ and name its message" },
        { "message Ping {}\nenum ToClient {\n  TO_CLIENT_NONE = 0;\n  TO_CLIENT_PING = 70000;\n}", 5, "does not fit a packet's id" },
        { "message Ping {}\nmessage Pong {}\nenum ToClient {\n  option allow_alias = true;\n  TO_CLIENT_NONE = 0;\n  TO_CLIENT_PING = 3;\n  TO_CLIENT_PONG = 3;\n}", 8, "packet id 3 is given to both Ping and Pong" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Anything_outside_the_supported_language_is_an_error_with_file_and_line(string body, int line, string what)
    {
        var (schema, errors) = Build(("broken.proto", "syntax = \"proto3\";\n" + body));
        // One error is enough to withhold the whole schema, so a half-understood file never yields
        // a partial one.
        Assert.Null(schema);
        var error = Assert.Single(errors);
        Assert.Equal(temp.File("proto/broken.proto"), error.File);
        Assert.Contains(what, error.Message);
        Assert.Equal(line, error.Line);
    }

    [Fact]
    public void Proto2_is_refused_on_its_line()
    {
        var (schema, errors) = Build(("old.proto", "\n\nsyntax = \"proto2\";"));
        Assert.Null(schema);
        Assert.Equal((3L, "only syntax \"proto3\" is supported, not proto2"), (Assert.Single(errors).Line!.Value, errors[0].Message));
    }

    [Fact]
    public void The_shipped_messages_build_into_the_script_bundle_and_a_hand_written_schema_is_refused()
    {
        // Climbs from the test's output folder, through framework, configuration, bin, project and
        // tests, to the repository root. This depends on the default output layout; a different
        // depth would miss the content folder.
        string content = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content");
        var errors = new List<ContentError>();
        var schema = ProtoSchemaWriter.Build(content, errors);
        Assert.Empty(errors);
        string flat = Flatten(schema!);
        Assert.Contains("LoginReply.hero#3=message Hero", flat);
        Assert.Contains("ChatHistory.lines#1=message ChatLine repeated", flat);
        // The request and the reply both have the id 3. That is no clash, because ids are kept
        // apart by direction.
        Assert.Contains("up LoginRequest>3", flat);
        Assert.Contains("down 3>LoginReply", flat);

        // File.Copy and WriteAllText do not create folders, so they are made first. The folder
        // then holds just a few inputs for the boot content: the shipped proto and des.json, and
        // an empty main.lua.
        Directory.CreateDirectory(temp.File("lua/game/net"));
        Directory.CreateDirectory(temp.File("config"));
        Directory.CreateDirectory(temp.File("proto"));
        File.Copy(Path.Combine(content, "proto", "game.proto"), temp.File("proto/game.proto"));
        File.Copy(Path.Combine(content, "config", "des.json"), temp.File("config/des.json"));
        File.WriteAllText(temp.File("lua/main.lua"), "");
        var built = new BootContent(temp.Path, errors);
        built.Prepare(new ContentUnit("builtin", temp.File("builtin"), null, true));
        Assert.Empty(errors);
        // No ProtoSchema.lua exists in the folder yet, so this module can only come from the proto
        // build. Its key is the path below lua/ with underscores for slashes.
        Assert.Contains("game_net_ProtoSchema", built.ModuleKeys);

        // A script in the very place of the generated module must be reported, not silently
        // preferred or overwritten. A new BootContent prepares the changed folder; the shared list
        // was still empty just before, so the error found below stems from this second run.
        File.WriteAllText(temp.File("lua/game/net/ProtoSchema.lua"), "return {}");
        var boot = new BootContent(temp.Path, errors);
        boot.Prepare(new ContentUnit("builtin", temp.File("builtin"), null, true));
        Assert.Contains(errors, e => e.File == temp.File("lua/game/net/ProtoSchema.lua") && e.Message.Contains("written by the build from proto/*.proto"));
    }
}
