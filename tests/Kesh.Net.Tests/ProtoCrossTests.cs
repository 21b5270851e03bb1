/*
 * Checks that the Lua Protobuf module and the generated C# message classes agree on the wire
 * format. Messages() feeds two theories: one encodes in Lua and parses in C#, the other goes the
 * opposite way, with ProtoScripts turning each message into a Lua literal and bytes into hex. The
 * remaining tests hand the Lua side hand-made input: unknown fields, damaged bytes and values of
 * the wrong type or range. A coverage test ties the sample list to the message types in the
 * descriptor, so the list has to grow with the schema.
 */
using Google.Protobuf;
using Kesh.DevServer.Game.Messages;
using Kesh.Lua;

namespace Kesh.Net.Tests;

/// <summary>The scripts' wire-format module and the server's generated classes read each other's bytes for every game message.</summary>
public sealed class ProtoCrossTests : IDisposable
{
    /// <summary>
    /// The three texts differ in UTF-8 width: ASCII takes one byte a character, the Vietnamese
    /// letters up to three, the Chinese ones three. A length counted in characters instead of bytes
    /// would show up here.
    /// </summary>
    private const string Vietnamese = "Xin chào, thế giới! Đường hầm";
    private const string Chinese = "你好，世界！地下城";
    private const string English = "Hello, world!";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals set by one script
    /// run can't reach another case.
    /// </summary>
    private readonly ProtoScripts lua = new();

    public void Dispose() => lua.Dispose();

    private static ChatLine Line(uint seq, string text) => new() { Seq = seq, From = "Ann", Text = text, UnixMs = 1_767_225_600_000 + seq };

    public static TheoryData<string, IMessage> Messages()
    {
        var longHistory = new ChatHistory();
        for (uint i = 1; i <= 300; i++) longHistory.Lines.Add(Line(i, i % 3 == 0 ? Chinese : i % 3 == 1 ? Vietnamese : English));
        var data = new TheoryData<string, IMessage>
        {
            { "empty request", new LoginRequest() },
            { "max account id", new LoginRequest { AccountId = ulong.MaxValue, Token = "1.1767225600.c2lnbmF0dXJl_-" } },
            { "signed-range account id", new LoginRequest { AccountId = long.MaxValue, Token = "t" } },
            { "refused login", new LoginReply { Ok = false, Reason = "token expired" } },
            { "accepted login", new LoginReply { Ok = true, Hero = new Hero { Id = 7, Name = Vietnamese, Gold = 120, Level = 3, WorldX = 255, WorldY = 0, DungeonFloor = 2, DungeonSeed = -5, DungeonX = 1, DungeonY = 9 } } },
            { "hero of zeros", new Hero() },
            { "hero at the extremes", new Hero { Id = 1UL << 63, Name = Chinese, Gold = int.MinValue, Level = int.MaxValue, WorldX = -1, WorldY = int.MaxValue, DungeonFloor = int.MinValue, DungeonSeed = int.MaxValue, DungeonX = -2, DungeonY = 1 } },
            { "world move", new MoveHero { Scene = "world", X = 10, Y = 12 } },
            { "dungeon move", new MoveHero { Scene = "dungeon", X = 0, Y = 300, Floor = 4, Seed = -123456789 } },
            { "chat send", new ChatSend { Text = English + " " + Chinese + " " + Vietnamese + " 😀" } },
            { "empty chat send", new ChatSend { Text = "" } },
            { "chat line", Line(uint.MaxValue, "[smile] <link=town>Town</link>") },
            { "chat line before 1970", new ChatLine { Seq = 1, From = "", Text = "x", UnixMs = long.MinValue } },
            { "empty history", new ChatHistory() },
            { "long history", longHistory },
            { "history with an empty line", new ChatHistory { Lines = { new ChatLine(), Line(2, "") } } },
            { "gold change", new GoldChange { Delta = -50, Reason = "shop" } },
            { "gold change extremes", new GoldChange { Delta = int.MinValue, Reason = Chinese } },
            { "closing refusal", new Refusal { Request = "MoveHero", Reason = "world cell (256, 0) is outside 0..255", Closing = true } },
        };
        return data;
    }

    [Fact]
    public void Every_message_of_the_proto_file_is_covered()
    {
        // Several rows share a message type, so the names go through a set before comparison. A
        // message type added to the .proto file fails this test until Messages() has a row for it.
        var covered = Messages().Select(row => ((IMessage)row[1]).Descriptor.Name).ToHashSet();
        Assert.Equal(GameReflection.Descriptor.MessageTypes.Select(m => m.Name).Order(), covered.Order());
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_script_encoding_is_read_by_the_server_classes_with_the_same_values(string what, IMessage message)
    {
        // The encoded bytes leave Lua as lower-case hex, so binary data never has to pass through
        // a C# string. ProtoScripts.Hex writes the same case, which the byte comparison at the end
        // relies on.
        string hex = (string)lua.Run($"return toHex(Protobuf.encode('{message.Descriptor.Name}', {ProtoScripts.Literal(message)}))")!;
        var parsed = message.Descriptor.Parser.ParseFrom(Convert.FromHexString(hex));
        Assert.True(message.Equals(parsed), $"{what}: {parsed}");
        // Defaults are left off the wire as the server's classes leave them off, so both write the same bytes.
        Assert.Equal(ProtoScripts.Hex(message.ToByteArray()), hex);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_server_encoding_is_read_by_the_script_with_the_same_values_and_defaults(string what, IMessage message)
    {
        // differs answers nil for equal tables, otherwise the path of the first difference,
        // starting with the row's name. The literal spells out default values but omits unset
        // messages, so the decoder must fill in the former and leave the latter nil. The name is
        // pasted between single quotes, so a row name must not contain one.
        var difference = lua.Run($"return differs(Protobuf.decode('{message.Descriptor.Name}', fromHex('{ProtoScripts.Hex(message.ToByteArray())}')), {ProtoScripts.Literal(message)}, '{what}')");
        Assert.Null(difference);
    }

    [Fact]
    public void Fields_the_script_does_not_know_are_skipped_and_unpacked_lists_are_read()
    {
        // A known number with another wire type is skipped as the server's classes skip it.
        Assert.Equal("0 hi", lua.Run("local h = Protobuf.decode('Hero', fromHex('0d0102030412026869')) return h.id .. ' ' .. h.name"));
        // ChatSend with unknown fields of every wire type around its text.
        var bytes = new byte[] { 0x48, 0x96, 0x01, 0x52, 0x02, 0xAA, 0xBB, 0x5D, 1, 2, 3, 4, 0x61, 1, 2, 3, 4, 5, 6, 7, 8, 0x0A, 0x02, (byte)'h', (byte)'i' };
        // A tag byte is the field number times 8 plus the wire type: 0x48 is field 9 as a varint
        // (150), 0x52 field 10 with two bytes, 0x5D field 11 with four, 0x61 field 12 with eight.
        // The decoder must step over each by its exact size to land on 0x0A, the text in field 1.
        Assert.Equal("hi", lua.Run($"return Protobuf.decode('ChatSend', fromHex('{ProtoScripts.Hex(bytes)}')).text"));
        var line = new ChatHistory { Lines = { Line(1, "a") } };
        var parsed = lua.Run($"local h = Protobuf.decode('ChatHistory', fromHex('{ProtoScripts.Hex(line.ToByteArray())}')) return #h.lines .. h.lines[1].from");
        Assert.Equal("1Ann", parsed);
    }

    /// <summary>
    /// Each row breaks one rule of the format. "08" is a tag with no value after it, "1205616263"
    /// announces five bytes but brings three, and C3 28 is a two-byte UTF-8 start without its
    /// continuation. In "1a0108" the outer length is right and the inner message is cut, so the
    /// error names Hero, not LoginReply.
    /// </summary>
    public static TheoryData<string, string, string> DamagedBytes => new()
    {
        // message, bytes (hex), what the error says
        { "Hero", "08", "truncated varint at byte 2" },
        { "Hero", "08ffffffffffffffffffff01", "varint longer than 10 bytes" },
        { "Hero", "1205616263", "length 5 past the end" },
        { "Hero", "12", "truncated varint" },
        { "Hero", "0a036162", "length 3 past the end" },
        { "LoginReply", "1a0108", "Protobuf.decode Hero: truncated varint" },
        { "ChatSend", "0a02c328", "text of text is not UTF-8" },
        { "ChatSend", "1301", "unsupported wire type 3" },
        { "ChatSend", "1701", "unsupported wire type 7" },
        { "ChatSend", "0001", "field number 0" },
        { "ChatSend", "5d0102", "truncated 4-byte field" },
        { "ChatSend", "6101020304", "truncated 8-byte field" },
        { "ChatHistory", "0a03080112", "Protobuf.decode ChatLine: truncated varint" },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void Damaged_bytes_raise_a_clear_error_that_a_protected_call_catches(string message, string hex, string what)
    {
        // pcall turns a raised error into false plus the message. The prefix check also pins that
        // the message starts with the function's name, with no script position before it.
        var answer = (string)lua.Run($"local ok, e = pcall(Protobuf.decode, '{message}', fromHex('{hex}')) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false Protobuf.decode ", answer);
        Assert.Contains(what, answer);
    }

    /// <summary>
    /// The table text is pasted into the script as Lua source, so '\\xff' in C# reaches Lua as the
    /// escape \xff. 2147483648 is one past the largest 32-bit integer. A misspelt field such as
    /// flor must raise an error, since dropping it would silently send a default. Errors in nested
    /// messages carry the inner type's name, as in Hero.name.
    /// </summary>
    [Theory]
    [InlineData("MoveHero", "{ x = 'ten' }", "MoveHero.x: integer expected, got ten")]
    [InlineData("MoveHero", "{ x = 1.5 }", "MoveHero.x: integer expected, got 1.5")]
    [InlineData("MoveHero", "{ x = 2147483648 }", "MoveHero.x: 2147483648 is outside -2147483648..2147483647")]
    [InlineData("ChatLine", "{ seq = -1 }", "ChatLine.seq: -1 is outside 0..4294967295")]
    [InlineData("MoveHero", "{ flor = 1 }", "MoveHero: no field 'flor'")]
    [InlineData("LoginReply", "{ ok = 1 }", "LoginReply.ok: boolean expected, got 1")]
    [InlineData("LoginReply", "{ hero = { name = 5 } }", "Hero.name: string expected, got 5")]
    [InlineData("ChatSend", "{ text = '\\xff' }", "ChatSend.text: text is not UTF-8")]
    [InlineData("ChatHistory", "{ lines = { 1 } }", "ChatHistory.lines[1]: table expected, got 1")]
    [InlineData("Nothing", "{}", "unknown message 'Nothing'")]
    public void Bad_values_are_refused_by_name_when_encoding(string message, string table, string what)
    {
        var answer = (string)lua.Run($"local ok, e = pcall(Protobuf.encode, '{message}', {table}) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", answer);
        Assert.Contains(what, answer);
    }

    [Fact]
    public void Whole_floats_are_taken_as_integers()
    {
        // Lua keeps 3.0 as a float, distinct from the integer 3. The encoder accepts it because it
        // has no fraction, while 1.5 is refused in the test above.
        string hex = (string)lua.Run("return toHex(Protobuf.encode('MoveHero', { x = 3.0, scene = 'world' }))")!;
        Assert.Equal(new MoveHero { X = 3, Scene = "world" }, MoveHero.Parser.ParseFrom(Convert.FromHexString(hex)));
    }
}
