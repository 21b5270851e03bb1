using Kesh.DevServer.Accounts;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Kesh.DevServer.Game.Messages;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.DevServer.Game;

/// <summary>
/// The sample game's rules on the game server: heroes made at their first login, their moves and
/// gold, and the chat, all kept in a <see cref="GameStore"/>. The server decides; a client only asks.
/// A request that no honest client sends closes that client with the reason, and the others go on.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const int WorldSize = 256;
    public const int ChatHistoryLines = 50;
    public const int MaxChatLength = 200;
    public const int ChatBurst = 5;
    public const double ChatLinesPerSecond = 2;
    public const int StartGold = 100;

    /// <summary>Where a new hero stands: beside the first town of the world map.</summary>
    public const int StartWorldX = 69;
    public const int StartWorldY = 130;

    /// <summary>Gold changes the server knows, by the reason a client gives.</summary>
    public static readonly IReadOnlyDictionary<string, int> GoldReasons = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["box"] = 10,
        ["shop"] = -50,
        // The harbour shop's items, at the prices its window shows.
        ["shop:potion"] = -50,
        ["shop:sword"] = -320,
    };

    /// <summary>Gold an order of the payment service is worth, by its product.</summary>
    public static readonly IReadOnlyDictionary<string, int> PaidGold = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["fortune_gem"] = 1000,
    };

    /// <summary>A gold change for a paid order gives this reason followed by the order's receipt.</summary>
    public const string PaidReason = "pay:";

    private readonly GameStore store;
    private readonly Func<string, Order?> receipts;
    private readonly GameServer server;
    private readonly Func<long, string?> accountName;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ConditionalWeakTable<GameSession, ChatAllowance> allowances = new();
    private readonly Lock chatGate = new();

    /// <summary>Answers the game's messages on <paramref name="server"/>, keeping the state in <paramref name="dataFolder"/> (made when missing).</summary>
    /// <param name="accountName">The account's name, which a new hero takes; null for an unknown account.</param>
    /// <param name="receipts">The order a payment receipt stands for, or null for a receipt the payment service did not sign; without it no paid gold is taken.</param>
    public GameWorld(GameServer server, string dataFolder, Func<long, string?>? accountName = null, TimeProvider? clock = null, ILogger? logger = null,
        Func<string, Order?>? receipts = null)
    {
        store = new GameStore(dataFolder);
        this.receipts = receipts ?? (_ => null);
        this.server = server;
        this.accountName = accountName ?? (_ => null);
        this.clock = clock ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        var handlers = server.Handlers;
        handlers.LoginAccepted = Welcome;
        handlers.Register((ushort)ToServer.MoveHero, (session, _, body) => Handle(session, body, MoveHero.Parser, Move));
        handlers.Register((ushort)ToServer.ChatSend, (session, _, body) => Handle(session, body, ChatSend.Parser, Chat));
        handlers.Register((ushort)ToServer.GoldChange, (session, _, body) => Handle(session, body, GoldChange.Parser, ChangeGold));
    }

    public GameStore Store => store;

    /// <summary>Closes the store; stop the server first.</summary>
    public void Dispose() => store.Dispose();

    private void Welcome(GameSession session)
    {
        long account = session.AccountId!.Value;
        var hero = store.LoadOrCreate(account, () => NewHero(account));
        session.Send((ushort)ToClient.LoginReply, new LoginReply { Ok = true, Hero = hero });
        var history = new ChatHistory();
        history.Lines.AddRange(store.LastChat(ChatHistoryLines));
        session.Send((ushort)ToClient.ChatHistory, history);
    }

    private Hero NewHero(long account)
    {
        string name = accountName(account) is { Length: > 0 } known ? known : $"hero-{account}";
        // Each hero's dungeon starts from a seed of its own.
        int seed = (int)((ulong)account * 2_654_435_761UL % int.MaxValue) + 1;
        return new Hero
        {
            Name = name, Gold = StartGold, Level = 1, WorldX = StartWorldX, WorldY = StartWorldY,
            DungeonFloor = 1, DungeonSeed = seed, DungeonX = 0, DungeonY = 0,
        };
    }

    private void Handle<T>(GameSession session, byte[] body, MessageParser<T> parser, Action<GameSession, Hero, T> handle) where T : IMessage<T>
    {
        string name = typeof(T).Name;
        if (session.AccountId is not long account)
        {
            session.Refuse(name, $"{name} before login");
            return;
        }
        T message;
        try
        {
            message = parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            session.Refuse(name, $"malformed {name}: {e.Message}");
            return;
        }
        var hero = store.Load(account);
        if (hero is null)
        {
            session.Refuse(name, "the account has no hero");
            return;
        }
        handle(session, hero, message);
    }

    private void Move(GameSession session, Hero hero, MoveHero move)
    {
        switch (move.Scene)
        {
            case "world":
                if (move.X is < 0 or >= WorldSize || move.Y is < 0 or >= WorldSize)
                {
                    session.Refuse(nameof(MoveHero), $"world cell ({move.X}, {move.Y}) is outside 0..{WorldSize - 1}");
                    return;
                }
                hero.WorldX = move.X;
                hero.WorldY = move.Y;
                break;
            case "dungeon":
                if (move.X < 0 || move.Y < 0 || move.Floor < 0)
                {
                    session.Refuse(nameof(MoveHero), $"dungeon cell ({move.X}, {move.Y}) on floor {move.Floor} is negative");
                    return;
                }
                hero.DungeonX = move.X;
                hero.DungeonY = move.Y;
                hero.DungeonFloor = move.Floor;
                hero.DungeonSeed = move.Seed;
                break;
            default:
                session.Refuse(nameof(MoveHero), $"unknown scene '{move.Scene}'");
                return;
        }
        store.Save(hero);
    }

    private void Chat(GameSession session, Hero hero, ChatSend send)
    {
        string text = send.Text.Trim();
        int length = new System.Globalization.StringInfo(text).LengthInTextElements;
        if (length is 0 or > MaxChatLength)
        {
            session.Refuse(nameof(ChatSend), $"a chat line has 1 to {MaxChatLength} characters, not {length}");
            return;
        }
        if (!allowances.GetValue(session, _ => new ChatAllowance(clock, ChatBurst, ChatLinesPerSecond)).TryTake())
        {
            session.Decline(nameof(ChatSend), "too many lines: wait a moment");
            return;
        }
        // Numbering and broadcast under one lock, so every client sees the lines in their numbered order.
        lock (chatGate)
        {
            var line = store.AddChat(hero.Name, text, clock.GetUtcNow().ToUnixTimeMilliseconds());
            var body = line.ToByteArray();
            foreach (var other in server.Sessions)
                if (other.AccountId is not null) other.Send((ushort)ToClient.ChatLine, body);
        }
    }

    private void ChangeGold(GameSession session, Hero hero, GoldChange change)
    {
        if (change.Reason.StartsWith(PaidReason, StringComparison.Ordinal))
        {
            CreditOrder(session, hero, change.Reason[PaidReason.Length..]);
            return;
        }
        if (!GoldReasons.TryGetValue(change.Reason, out int delta))
        {
            session.Refuse(nameof(GoldChange), $"unknown gold reason '{change.Reason}'");
            return;
        }
        if (hero.Gold + (long)delta < 0)
        {
            session.Decline(nameof(GoldChange), $"not enough gold for {change.Reason}: {hero.Gold} of {-delta}");
            session.Send((ushort)ToClient.Hero, hero);
            return;
        }
        hero.Gold = (int)Math.Min(int.MaxValue, hero.Gold + (long)delta);
        store.Save(hero);
        logger.LogDebug("Account {Account}: gold {Delta} for {Reason}", hero.Id, delta, change.Reason);
        session.Send((ushort)ToClient.Hero, hero);
    }

    /// <summary>
    /// The gold of a paid order, once: the receipt must be the payment service's, for this account
    /// and a product worth gold. A receipt that fails is declined with the hero as it is, so the
    /// client shows the server's gold; the session goes on.
    /// </summary>
    private void CreditOrder(GameSession session, Hero hero, string receipt)
    {
        string? problem = null;
        if (receipts(receipt) is not { } order || order.AccountId != (long)hero.Id) problem = "the receipt is not a paid order of this account";
        else if (!PaidGold.TryGetValue(order.Product, out int gold)) problem = $"the product '{order.Product}' is worth no gold";
        else
        {
            int before = hero.Gold;
            hero.Gold = (int)Math.Min(int.MaxValue, hero.Gold + (long)gold);
            if (store.CreditOrder(order.Id, hero))
            {
                logger.LogInformation("Account {Account}: gold {Gold} for order {Order}", hero.Id, gold, order.Id);
                session.Send((ushort)ToClient.Hero, hero);
                return;
            }
            hero.Gold = before;
            problem = $"the order {order.Id} was credited already";
        }
        session.Decline(nameof(GoldChange), problem);
        session.Send((ushort)ToClient.Hero, hero);
    }
}
