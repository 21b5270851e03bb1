/*
 * Tests the dev server's game world over real loopback sockets: logins, hero positions, chat, gold
 * and the refusal of bad input. All tests share one fixture, so its clock, chat history and stored
 * heroes carry over from one test to the next, and `LoggedIn` makes a fresh account each time to
 * keep heroes apart. A client reads strictly in order, so whatever the server sends has to be
 * consumed before the next `Expect`, starting with the chat history behind the login reply. A
 * refusal comes in two kinds: a declined request leaves the client connected, while a closing one
 * ends its connection.
 */
using Google.Protobuf;
using Kesh.DevServer.Accounts;
using Kesh.DevServer.Game;
using Kesh.DevServer.Game.Messages;

namespace Kesh.Net.Tests;

public sealed class GameWorldTests(GameWorldFixture f) : IClassFixture<GameWorldFixture>
{
    /// <summary>
    /// Call this right after a login reply. The server sends the history unasked, and if it were
    /// left unread, the next `Expect` for another message would throw.
    /// </summary>
    private static ChatHistory History(GameTestClient client) => ChatHistory.Parser.ParseFrom(client.Expect(ToClient.ChatHistory));

    /// <summary>
    /// Shows that the client is still served and also that nothing unread was waiting, since a
    /// stray packet would be read in place of the echo and fail the id check.
    /// </summary>
    private static void Echoes(GameTestClient client)
    {
        client.Send(GameMessageIds.Echo, [9]);
        var echo = client.Read();
        Assert.Equal(GameMessageIds.Echo, echo!.Value.Id);
        Assert.Equal([9], echo.Value.Body);
    }

    [Fact]
    public void A_first_login_makes_a_hero_named_after_the_account_and_a_later_login_finds_it_moved()
    {
        var (id, token) = f.NewAccount("ann-" + Guid.NewGuid().ToString("N")[..8]);
        using (var first = new GameTestClient(f.Game.Port))
        {
            first.Send(GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = token });
            var reply = LoginReply.Parser.ParseFrom(first.Expect(ToClient.LoginReply));
            Assert.True(reply.Ok);
            Assert.Equal(((ulong)id, f.Accounts.AccountName(id), GameWorld.StartGold, 1), (reply.Hero.Id, reply.Hero.Name, reply.Hero.Gold, reply.Hero.Level));
            Assert.Equal((GameWorld.StartWorldX, GameWorld.StartWorldY, 1), (reply.Hero.WorldX, reply.Hero.WorldY, reply.Hero.DungeonFloor));
            History(first);
            // 255 is the last valid world cell. World and dungeon positions are kept side by side,
            // so the second move leaves the first in place.
            first.Send((ushort)ToServer.MoveHero, new MoveHero { Scene = "world", X = 255, Y = 0 });
            first.Send((ushort)ToServer.MoveHero, new MoveHero { Scene = "dungeon", X = 7, Y = 3, Floor = 2, Seed = -99 });
            // The client's delta is ignored: a box is worth 10. Moves get no answer, so this
            // `Hero` packet is the next one to arrive, and as the requests were sent on one
            // connection it also tells that the moves before it are done.
            first.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "box", Delta = 1_000_000 });
            Assert.Equal(GameWorld.StartGold + 10, Hero.Parser.ParseFrom(first.Expect(ToClient.Hero)).Gold);
        }

        using var again = new GameTestClient(f.Game.Port);
        again.Send(GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = token });
        var hero = LoginReply.Parser.ParseFrom(again.Expect(ToClient.LoginReply)).Hero;
        Assert.Equal((255, 0, 7, 3, 2, -99, GameWorld.StartGold + 10), (hero.WorldX, hero.WorldY, hero.DungeonX, hero.DungeonY, hero.DungeonFloor, hero.DungeonSeed, hero.Gold));
        // Protobuf messages compare by value, so this holds the stored hero against the login
        // reply field by field.
        Assert.Equal(hero, f.World.Store.Load(id));
    }

    [Fact]
    public void A_chat_line_reaches_every_logged_in_client_numbered_and_later_logins_get_it_in_the_history()
    {
        using var ann = f.LoggedIn("ann", out var annReply);
        using var bob = f.LoggedIn("bob", out _);
        History(ann);
        History(bob);
        // The random tail tells this line from those of other tests. The spaces and the newline
        // added around it when sending must be trimmed, while the inner text has to come through
        // unchanged, accents, Chinese characters and bracketed tag included.
        string text = "xin chào 你好 [smile] " + Guid.NewGuid().ToString("N")[..6];
        ann.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "  " + text + "\n" });
        var atAnn = ChatLine.Parser.ParseFrom(ann.Expect(ToClient.ChatLine));
        var atBob = ChatLine.Parser.ParseFrom(bob.Expect(ToClient.ChatLine));
        Assert.Equal(atAnn, atBob);
        Assert.Equal((annReply.Hero.Name, text), (atBob.From, atBob.Text));
        // Exact equality works because the world takes its time from the fixture's manual clock,
        // which doesn't move during this test.
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeMilliseconds(), atBob.UnixMs);
        bob.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "second" });
        // Sent by one client and read by the other: the numbers run on across senders.
        Assert.Equal(atAnn.Seq + 1, ChatLine.Parser.ParseFrom(ann.Expect(ToClient.ChatLine)).Seq);

        using var cat = f.LoggedIn("cat", out _);
        var history = History(cat);
        // Other tests may have left lines in the shared history, so its length is merely bounded
        // here and the comparison is limited to its last two lines.
        Assert.True(history.Lines.Count <= GameWorld.ChatHistoryLines);
        Assert.Equal([text, "second"], history.Lines.TakeLast(2).Select(l => l.Text));
    }

    [Fact]
    public void The_history_is_the_last_fifty_lines_oldest_first()
    {
        using var ann = f.LoggedIn("ann", out _);
        History(ann);
        for (int i = 0; i < 60; i++)
        {
            // Chat is limited by the world's clock, so a second is granted per line to keep all 60
            // within the allowance. Reading each line back makes sure that it was handled before
            // the clock moves again.
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            ann.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "line " + i });
            ann.Expect(ToClient.ChatLine);
        }
        using var bob = f.LoggedIn("bob", out _);
        var lines = History(bob).Lines;
        Assert.Equal(GameWorld.ChatHistoryLines, lines.Count);
        Assert.Equal("line 59", lines[^1].Text);
        Assert.Equal("line 10", lines[0].Text);
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.First.Seq < p.Second.Seq));
    }

    [Fact]
    public void A_client_sending_faster_than_the_allowance_is_declined_and_stays_served()
    {
        using var ann = f.LoggedIn("ann", out _);
        History(ann);
        // Fills the allowance up before the burst. The clock then stands still through the loop,
        // so nothing is regained, and the line after the last allowed one has to be declined.
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        for (int i = 0; i < GameWorld.ChatBurst; i++)
        {
            ann.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "quick " + i });
            ann.Expect(ToClient.ChatLine);
        }
        ann.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "one too many" });
        var declined = Refusal.Parser.ParseFrom(ann.Expect(ToClient.Refusal));
        // `Closing` is false because a hasty client isn't a broken one: it stays connected, and
        // one second on the clock is enough for its next line.
        Assert.Equal(("ChatSend", false), (declined.Request, declined.Closing));
        Echoes(ann);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        ann.Send((ushort)ToServer.ChatSend, new ChatSend { Text = "after a pause" });
        Assert.Equal("after a pause", ChatLine.Parser.ParseFrom(ann.Expect(ToClient.ChatLine)).Text);
    }

    [Fact]
    public void The_shop_takes_gold_only_while_the_hero_can_pay()
    {
        using var ann = f.LoggedIn("ann", out var reply);
        History(ann);
        // Followed down by 50 with each purchase. A new hero can pay for exactly two, which leaves
        // the 0 expected after the third is declined.
        int gold = reply.Hero.Gold;
        for (int i = 0; i < 2; i++)
        {
            // The delta doesn't set the price: here a positive 50 still takes gold away, and the
            // last request below sends none and is declined all the same.
            ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "shop", Delta = 50 });
            Assert.Equal(gold -= 50, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);
        }
        ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "shop" });
        var declined = Refusal.Parser.ParseFrom(ann.Expect(ToClient.Refusal));
        Assert.Equal(("GoldChange", false), (declined.Request, declined.Closing));
        Assert.Contains("not enough gold", declined.Reason);
        // A declined gold change is followed by the hero as the server has it, so the client can
        // correct its own count. The packet must be read before `Echoes`.
        Assert.Equal(0, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);
        Echoes(ann);
    }

    [Fact]
    public void A_paid_order_is_credited_once_and_a_receipt_that_fails_is_declined_with_the_hero_as_it_is()
    {
        using var ann = f.LoggedIn("ann", out var reply);
        History(ann);
        long id = (long)reply.Hero.Id;
        // The balance after one credit. It stays the expected value for the rest of the test,
        // since no later receipt may change it.
        int paid = reply.Hero.Gold + GameWorld.PaidGold["fortune_gem"];
        // Makes a new order number at each call, so two orders for the same account differ and
        // can't be mistaken for a repeated receipt.
        Order Gem(long account) => new("order-" + Guid.NewGuid().ToString("N")[..8], account, "fortune_gem", 600);
        string receipt = f.Accounts.Receipts.Sign(Gem(id));
        // The client's delta counts for nothing: the order says what it is worth.
        ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = GameWorld.PaidReason + receipt, Delta = 1_000_000 });
        Assert.Equal(paid, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);

        // Properly signed, but for another account. The third case below joins the first half of a
        // new receipt to the second half of the old one, so the halves don't belong together. The
        // last is signed for the right account, but its item has no gold value.
        string other = f.Accounts.Receipts.Sign(Gem(id + 1000));
        (string Receipt, string Reason)[] failing =
        [
            (receipt, "credited already"),
            (other, "not a paid order of this account"),
            (f.Accounts.Receipts.Sign(Gem(id)).Split('.')[0] + "." + receipt.Split('.')[1], "not a paid order of this account"),
            ("", "not a paid order of this account"),
            (f.Accounts.Receipts.Sign(new Order("order-x", id, "moon_rock", 600)), "worth no gold"),
        ];
        // The receipts are tried on one connection in turn, which also shows that a failed one
        // doesn't spoil the next. Two packets answer each: the refusal, then the unchanged hero.
        foreach (var (bad, reason) in failing)
        {
            ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = GameWorld.PaidReason + bad });
            var declined = Refusal.Parser.ParseFrom(ann.Expect(ToClient.Refusal));
            Assert.Equal(("GoldChange", false), (declined.Request, declined.Closing));
            Assert.Contains(reason, declined.Reason);
            Assert.Equal(paid, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);
        }
        Echoes(ann);
        // Checks the store as well as the answers, because a credit could otherwise be saved
        // without having been shown to the client.
        Assert.Equal(paid, f.World.Store.Load(id)!.Gold);
    }

    [Fact]
    public void The_shops_items_cost_their_price_on_the_server()
    {
        using var ann = f.LoggedIn("ann", out var reply);
        History(ann);
        // The price is looked up by the item named after `shop:`. The delta of -1 counts for
        // nothing, and the potion costs 50.
        ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "shop:potion", Delta = -1 });
        Assert.Equal(reply.Hero.Gold - 50, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);
        // The sword costs more than a new hero has.
        ann.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "shop:sword", Delta = -1 });
        Assert.Contains("not enough gold", Refusal.Parser.ParseFrom(ann.Expect(ToClient.Refusal)).Reason);
        // Still the balance after the potion, so the declined sword took nothing.
        Assert.Equal(reply.Hero.Gold - 50, Hero.Parser.ParseFrom(ann.Expect(ToClient.Hero)).Gold);
        Echoes(ann);
    }

    /// <summary>
    /// Each row has a label, a message id, a body and a piece of the expected reason. Limits are
    /// tried one step outside: 256 where 255 is the last cell, 201 characters where 200 are
    /// allowed. The long line uses a two-byte letter to show that characters are counted, not
    /// bytes, and the blank one counts as 0 because it is trimmed first.
    /// </summary>
    public static TheoryData<string, ushort, byte[], string> BadRequests => new()
    {
        { "world x too far", (ushort)ToServer.MoveHero, new MoveHero { Scene = "world", X = 256, Y = 3 }.ToByteArray(), "world cell (256, 3) is outside 0..255" },
        { "world y negative", (ushort)ToServer.MoveHero, new MoveHero { Scene = "world", X = 0, Y = -1 }.ToByteArray(), "world cell (0, -1) is outside 0..255" },
        { "dungeon cell negative", (ushort)ToServer.MoveHero, new MoveHero { Scene = "dungeon", X = -1, Y = 0, Floor = 1 }.ToByteArray(), "is negative" },
        { "unknown scene", (ushort)ToServer.MoveHero, new MoveHero { Scene = "moon" }.ToByteArray(), "unknown scene 'moon'" },
        { "blank chat", (ushort)ToServer.ChatSend, new ChatSend { Text = " \t\n " }.ToByteArray(), "a chat line has 1 to 200 characters, not 0" },
        { "long chat", (ushort)ToServer.ChatSend, new ChatSend { Text = new string('é', 201) }.ToByteArray(), "not 201" },
        { "unknown gold reason", (ushort)ToServer.GoldChange, new GoldChange { Reason = "cheat", Delta = 999 }.ToByteArray(), "unknown gold reason 'cheat'" },
        { "undecodable body", (ushort)ToServer.MoveHero, [0x0A, 0x05, 0x61], "malformed MoveHero" },
        { "cut-off length", (ushort)ToServer.ChatSend, [0x0A, 0x80], "malformed ChatSend" },
        { "unknown id", 999, [1], "unknown message 999" },
        { "second login", GameMessageIds.Login, new LoginRequest { AccountId = 1, Token = "x" }.ToByteArray(), "already logged in" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_request_no_honest_client_sends_closes_that_client_with_the_reason_and_the_others_are_served(string what, ushort id, byte[] body, string reason)
    {
        // Both clients log in before the bad request goes out, so the second one shows whether a
        // neighbour's closing disturbs a connection that was already open.
        using var bad = f.LoggedIn("mallory", out _);
        using var good = f.LoggedIn("ann", out var annReply);
        History(bad);
        History(good);
        bad.Send(id, body);
        var refusal = bad.ExpectClosed();
        Assert.Contains(reason, refusal.Reason);
        // The label serves as the failure message, so a failing row can be told from the others.
        Assert.False(string.IsNullOrEmpty(refusal.Request), what);

        // The echo must be the very next packet, so this also proves that nothing about the other
        // client's refusal was sent here.
        Echoes(good);
        good.Send((ushort)ToServer.MoveHero, new MoveHero { Scene = "world", X = 1, Y = 2 });
        good.Send((ushort)ToServer.GoldChange, new GoldChange { Reason = "box" });
        // `is var h` matches whatever it is given and merely names the parsed hero so that two of
        // its fields can be compared; the `default` branch isn't reached. The move itself has no
        // answer, so its effect is read from the reply to the box.
        Assert.Equal((1, 2), (Hero.Parser.ParseFrom(good.Expect(ToClient.Hero)) is var h ? (h.WorldX, h.WorldY) : default));
        // The box's 10 gold is already in the store by the time its answer has arrived.
        Assert.Equal(annReply.Hero.Gold, f.World.Store.Load((long)annReply.Hero.Id)!.Gold - 10);
    }

    [Fact]
    public void A_packet_out_of_its_order_or_undecodable_closes_that_client_with_the_reason()
    {
        using var skipping = f.LoggedIn("skip", out _);
        History(skipping);
        // The login took number 1, so 2 is due here. The packet below carries 7, and the reason
        // reads "packet number 7 where 2 was due".
        ushort due = skipping.NextIndex;
        skipping.SendRaw(Packets.Make((ushort)ToServer.ChatSend, (ushort)(due + 5), new ChatSend { Text = "hi" }.ToByteArray()));
        Assert.Equal($"packet number {due + 5} where {due} was due", skipping.ExpectClosed().Reason);

        using var damaged = f.LoggedIn("damaged", out _);
        History(damaged);
        // Marked compressed, but no compressed body.
        var packet = Packets.Make((ushort)ToServer.ChatSend, damaged.NextIndex, [1, 2, 3, 4, 5]);
        // The number is the one due, so the packet passes the order check and fails at decoding.
        // The id sits in the header, outside the damaged body, which is how the refusal can still
        // name `ChatSend`.
        packet[7] = pbproc.PacketCodec.CompressedBit;
        damaged.SendRaw(packet);
        var refusal = damaged.ExpectClosed();
        Assert.Equal(("ChatSend", "undecodable packet"), (refusal.Request, refusal.Reason));

        // A new login after both closings shows that the server itself goes on.
        using var good = f.LoggedIn("good", out _);
        History(good);
        Echoes(good);
    }

    [Fact]
    public async Task Dev_servers_with_a_game_data_folder_keep_the_heroes_there_across_restarts()
    {
        string data = Directory.CreateTempSubdirectory("kesh-devworld-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the same options can start the servers a
            // second time without waiting for the old port.
            var options = Kesh.DevServer.DevServerOptions.Parse(["--account-port", "0", "--account-data", Path.Combine(data, "accounts"),
                "--game-port", "0", "--game-data", Path.Combine(data, "game")], out var error);
            Assert.Null(error);
            long id;
            // The block's end stops the first servers, which has to happen before the second ones
            // open the same folder.
            await using (var servers = await Kesh.DevServer.DevServers.StartAsync(options))
            {
                // No account is registered under this id; its token is issued directly. That is
                // why the hero is called `hero-4242` below instead of after an account.
                id = 4242;
                using var client = new GameTestClient(servers.Game!.Port);
                client.Send(GameMessageIds.Login, new LoginRequest { AccountId = (ulong)id, Token = servers.Account!.Tokens.Issue(id, TimeSpan.FromMinutes(1), out _) });
                Assert.True(LoginReply.Parser.ParseFrom(client.Expect(ToClient.LoginReply)).Ok);
                client.Send((ushort)ToServer.MoveHero, new MoveHero { Scene = "world", X = 3, Y = 4 });
                // A move isn't answered, so an echo is sent behind it. Once the echo is back the
                // move has been handled; the loop skips the chat history on the way and also ends
                // if the connection closes.
                client.Send(GameMessageIds.Echo, [1]);
                while (client.Read() is { } packet && packet.Id != GameMessageIds.Echo) { }
            }
            Assert.True(File.Exists(Path.Combine(data, "game", GameStore.FileName)));
            await using (var again = await Kesh.DevServer.DevServers.StartAsync(options))
            {
                // Read from the new servers' store without a login, so the position can't come
                // from anything but the saved data.
                var hero = again.World!.Store.Load(id)!;
                Assert.Equal((3, 4, $"hero-{id}"), (hero.WorldX, hero.WorldY, hero.Name));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData((ushort)ToServer.MoveHero, "message 4 before login")]
    [InlineData((ushort)ToServer.ChatSend, "message 5 before login")]
    [InlineData((ushort)999, "message 999 before login")]
    public void A_game_message_before_the_login_is_answered_with_a_refused_login_and_the_close(ushort id, string reason)
    {
        using var early = new GameTestClient(f.Game.Port);
        // The body is a chat line whatever the id, because the missing login is noticed before the
        // body matters. Even the unknown 999 gets this reason, not "unknown message".
        early.Send(id, new ChatSend { Text = "hi" });
        // Before a login the refusal takes the form of a `LoginReply` with `Ok` false; the
        // `Refusal` message is what logged-in clients get. The null read then confirms the close.
        var reply = LoginReply.Parser.ParseFrom(early.Expect(ToClient.LoginReply));
        Assert.Equal((false, reason), (reply.Ok, reply.Reason));
        Assert.Null(early.Read());
    }

    [Theory]
    [InlineData(new byte[] { 0x08 }, "malformed login")]
    [InlineData(new byte[] { 0x08, 0x01 }, "malformed login")]
    [InlineData(new byte[] { 0x12, 0x02, 0xC3, 0xA9 }, "malformed login")]
    public void A_malformed_login_is_refused_with_the_reason(byte[] body, string reason)
    {
        using var client = new GameTestClient(f.Game.Port);
        // Uses the overload that takes raw bytes, so the body goes out exactly as given while the
        // packet around it is valid and rightly numbered. What is refused is therefore the login's
        // content, not its framing.
        client.Send(GameMessageIds.Login, body);
        var reply = LoginReply.Parser.ParseFrom(client.Expect(ToClient.LoginReply));
        Assert.Equal((false, reason), (reply.Ok, reply.Reason));
        Assert.Null(client.Read());
    }
}
