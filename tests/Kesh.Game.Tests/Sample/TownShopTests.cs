/*
 * Plays the town's shop through taps on a TownGame and checks three things: what the UI shows,
 * what gold the hero holds and which messages reach the connection. The constructor brings the
 * game into the town, OpenShop opens the window, and each test then taps items by their node path.
 * GoOnline puts a Lua table in the connection's place, and Sent reads back what that table noted.
 * Payment tests hand a Store to PaySDKManager before tapping Pay, then play the store's answer
 * themselves through its callbacks.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Platform;
using Kesh.Shell.UI;

namespace Kesh.Game.Tests.Sample;

/// <summary>The town's shop window: tooltips on hold, prices with the coin inline, gold purchases and the store payment.</summary>
public sealed class TownShopTests : IDisposable
{
    /// <summary>
    /// Items hang below this path as Item_ plus their id, the same id that messages and orders
    /// carry: Item_potion/Buy sends "shop:potion", and Item_fortune_gem/Pay orders product_id
    /// "fortune_gem".
    /// </summary>
    private const string Shop = "Dialog/ShopWindow";
    private const string Gold = "Content/HUD/TownHud/Purse/Gold";

    private readonly TownGame game = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts from its own game and an
    /// untouched purse. The guide's Skip is tapped here, before a test reaches for the shop button.
    /// </summary>
    public TownShopTests()
    {
        game.EnterTown();
        game.Tap(TownGame.Ui("Guide/GuideHint/Skip"));
    }

    public void Dispose() => game.Dispose();

    /// <summary>The store: records each order and lets the test answer it.</summary>
    private sealed class Store : PayImpl
    {
        /// <summary>
        /// PayAli only notes the order, so the payment stays open until the test calls a callback
        /// or enough game time passes.
        /// </summary>
        public List<string> Orders { get; } = [];

        public override void PayAli(string orderInfo) => Orders.Add(orderInfo);
    }

    /// <summary>
    /// The pattern also fails while there is no current dialog, so the wait covers both the
    /// window's appearance and its visibleType settling at NONE. Tests tap inside the window only
    /// after that.
    /// </summary>
    private void OpenShop()
    {
        game.Tap(TownGame.Ui("Content/HUD/TownHud/Shop"));
        Assert.True(game.RunUntil(() => Dialog.current is { visibleType: VisibleType.NONE }), game.LogText());
    }

    /// <summary>Plays online with a stand-in connection that notes the messages the town sends.</summary>
    private static void GoOnline() => TownGame.Run("""
        sent = {}
        require('game.ui.Screens').context.net = {
          connected = true,
          Send = function(name, fields) sent[#sent + 1] = name .. ':' .. fields.delta .. ':' .. fields.reason end,
          On = function() return 1 end, Off = function() end,
        }
        """);

    /// <summary>
    /// Needs GoOnline first, which creates the global table read here. Entries stand in sending
    /// order, joined by commas.
    /// </summary>
    private static string Sent() => (string)TownGame.Run("return table.concat(sent, ',')")!;

    /// <summary>Waits for the alert with that text: a new alert first pushes the one before it out.</summary>
    private void ExpectAlert(string text) =>
        Assert.True(game.RunUntil(() => TownScreenTests.AlertText() == text), $"alert '{TownScreenTests.AlertText()}', not '{text}'");

    [Fact]
    public void The_window_lists_the_items_with_inline_coin_prices_and_holding_a_picture_shows_its_tooltip()
    {
        OpenShop();
        Assert.True(UIManager.Instance!.Modal!.activeSelf, "the shop is modal");
        Assert.Equal("Healing Potion", TownGame.TextOf(Shop + "/Item_potion/Name"));
        var price = TownGame.Ui(Shop + "/Item_potion/Price").gameObject.GetComponent<RichText>()!;
        game.RunFrame();
        Assert.Equal("coin", Assert.Single(price.icons).name);
        // Assert.Single fails on none as well as on two, so one coin in the text must have exactly
        // one image drawing it.
        var shown = Assert.Single(price.imagePool);
        Assert.True(shown.gameObject.activeSelf && shown.sprite?.name == "coin", $"icon image {shown.sprite?.name} active {shown.gameObject.activeSelf}");

        var slot = TownGame.Ui(Shop + "/Item_sword/Slot");
        game.Press(slot);
        // The press is held, not released, for long enough to cover the hold delay and to bring
        // the tooltip to full alpha.
        game.RunSeconds(0.6f);
        // Kept in a local so that the same object can be checked again after the release.
        var tooltip = (UIDefaultTooltipView)TooltipManager.m_currentTooltip!;
        Assert.True(tooltip.gameObject.activeSelf);
        Assert.Equal("Iron Sword\nAttack +8, forged by the harbour smith.", tooltip.m_tooltipText!.text);
        Assert.Equal("sword", tooltip.m_tooltipImage!.sprite!.name);
        Assert.Equal(1f, tooltip.m_canvasGroup!.alpha, 3);
        game.Release(slot);
        game.RunSeconds(0.3f);
        Assert.False(tooltip.gameObject.activeSelf, "the tooltip goes when the finger lifts");
    }

    [Fact]
    public void Gold_purchases_take_the_price_tell_the_server_and_refuse_when_the_purse_is_short()
    {
        GoOnline();
        OpenShop();
        game.Tap(TownGame.Ui(Shop + "/Item_potion/Buy"));
        // The purse starts at 1,250 and the potion costs 50.
        Assert.Equal("1,200", TownGame.TextOf(Gold));
        ExpectAlert("You bought the Healing Potion.");
        // Three swords at 320 take 960 from 1,200, which leaves 240, too little for the fourth.
        for (int i = 0; i < 3; i++) game.Tap(TownGame.Ui(Shop + "/Item_sword/Buy"));
        Assert.Equal("240", TownGame.TextOf(Gold));

        game.Tap(TownGame.Ui(Shop + "/Item_sword/Buy"));
        ExpectAlert("Not enough gold.");
        Assert.Equal("240", TownGame.TextOf(Gold));
        // Checks the hero's own gold besides the label, since the label could be right while the
        // state is not.
        Assert.Equal(240L, Convert.ToInt64(TownGame.Run("return require('game.ui.Screens').context.hero.gold")));
        // Four entries for five taps: the refused sword sent nothing.
        Assert.Equal("GoldChange:-50:shop:potion,GoldChange:-320:shop:sword,GoldChange:-320:shop:sword,GoldChange:-320:shop:sword", Sent());
    }

    [Fact]
    public void The_paid_item_orders_through_the_store_under_the_waiting_screen_and_credits_the_gold_on_its_answer()
    {
        var store = new Store();
        PaySDKManager.Instance!.UseAdapter(store);
        GoOnline();
        OpenShop();
        game.Tap(TownGame.Ui(Shop + "/Item_fortune_gem/Pay"));
        // Compared as exact text, so the order of the keys and the spacing count too.
        Assert.Equal("""{"product_id":"fortune_gem","amount":600}""", Assert.Single(store.Orders));
        Assert.True(Dialog.waiting is { activeInHierarchy: true });
        // A second tap while the order is open orders nothing more; the button is grayed meanwhile.
        var pay = TownGame.Ui(Shop + "/Item_fortune_gem/Pay").gameObject.GetComponent<Image>()!;
        Assert.Equal((int)UIEffectType.Gray, pay.material.GetInt(UIButton.TypeProperty));
        game.Tap(TownGame.Ui(Shop + "/Item_fortune_gem/Pay"));
        Assert.Single(store.Orders);

        PaySDKManager.Instance.AliPayCallback("receipt-7");
        game.RunFrame();
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
        Assert.Equal((int)UIEffectType.None, pay.material.GetInt(UIButton.TypeProperty));
        // 1,250 plus the 1,000 credited for the gem; the same 1,000 is the delta in the message
        // checked below.
        Assert.Equal("2,250", TownGame.TextOf(Gold));
        ExpectAlert("Payment complete: the gold is yours!");
        Assert.Equal("GoldChange:1000:pay:receipt-7", Sent());

        // An answer nobody waits for changes nothing.
        PaySDKManager.Instance.AliPayCallback("receipt-8");
        game.RunFrame();
        Assert.Equal("2,250", TownGame.TextOf(Gold));
    }

    /// <summary>
    /// "refused" answers through the fail callback, whose text ends up behind "Payment failed: ".
    /// "silent" gives no answer and lets 15.5 seconds of game time pass, so the payment's time
    /// limit must lie within that span.
    /// </summary>
    [Theory]
    [InlineData("refused", "Payment failed: card declined")]
    [InlineData("silent", "Payment failed: timeout")]
    public void A_refused_or_unanswered_payment_closes_the_waiting_screen_and_credits_nothing(string store, string alert)
    {
        PaySDKManager.Instance!.UseAdapter(new Store());
        GoOnline();
        OpenShop();
        game.Tap(TownGame.Ui(Shop + "/Item_fortune_gem/Pay"));
        if (store == "refused") PaySDKManager.Instance.AliPayFailCallback("card declined");
        else game.RunSeconds(15.5f);
        game.RunFrame();
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
        ExpectAlert(alert);
        Assert.Equal("1,250", TownGame.TextOf(Gold));
        Assert.Equal("", Sent());
    }

    [Fact]
    public void Offline_the_paid_item_asks_for_an_account_and_orders_nothing()
    {
        // GoOnline is not called here, so the tap on Pay ends in an alert and the store sees no
        // order.
        var store = new Store();
        PaySDKManager.Instance!.UseAdapter(store);
        OpenShop();
        game.Tap(TownGame.Ui(Shop + "/Item_fortune_gem/Pay"));
        Assert.Empty(store.Orders);
        ExpectAlert("Payments need a logged-in account.");
        Assert.False(Dialog.waiting is { activeInHierarchy: true });
    }

    [Fact]
    public void The_close_button_takes_the_window_and_the_backdrop_away()
    {
        OpenShop();
        game.Tap(TownGame.Ui(Shop + "/Close"));
        // Waits for both, since the window leaving the tree and the backdrop going inactive are
        // separate changes.
        Assert.True(game.RunUntil(() => TownGame.FindUi(Shop) is null && !UIManager.Instance!.Modal!.activeSelf), game.LogText());
        Assert.Equal("town", TownGame.CurrentScreen);
    }
}
