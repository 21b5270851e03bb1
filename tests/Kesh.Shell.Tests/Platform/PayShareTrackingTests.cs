/*
 * Checks the payment, share and tracking managers from both sides: scripts or C# call a manager,
 * and the outcome is read from the RecordingPay adapter, the recording scripts, the log, the
 * overlay lines or the data folder. The constructor starts a fresh shell and puts the recorder in
 * place of the normal payment adapter; the desktop payment test swaps in LocalPayImpl.
 * PlatformScripts.Calls empties its list when read, so two looks in one test see separate answers.
 */
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Platform;
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Platform;

public sealed class PayShareTrackingTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly RecordingPay pay = new();

    public PayShareTrackingTests()
    {
        f.Start(PlatformScripts.All());
        // Replaces the adapter the manager started with, so no order of these tests reaches a real
        // payment.
        PaySDKManager.Instance!.UseAdapter(pay);
    }

    public void Dispose()
    {
        // The overlay lines are static and would otherwise be seen by the next test.
        KeshDebug.Clear();
        f.Dispose();
    }

    /// <summary>
    /// The last case is valid JSON but an array, so parsing alone is not enough: the order has to
    /// be an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void A_wechat_order_that_is_no_json_object_only_writes_the_overlay_line(string order)
    {
        // The order is pasted into a Lua string in single quotes, so a new case must not contain a
        // quote, a backslash or a line break.
        ScriptFixture.Run($"PaySDKManager.Instance:PayWeChat('{order}')");
        Assert.Equal(PaySDKManager.WeChatPayFailed + order, KeshDebug.Lines[^1]);
        Assert.Empty(pay.Calls);
        Assert.Equal("", PlatformScripts.Calls());
    }

    [Fact]
    public void A_wechat_order_goes_to_the_adapter_as_seven_texts_and_its_game_order_id_to_the_script()
    {
        // The timestamp is a JSON number and arrives at the adapter as the text "1766563200". The
        // game_order_id is not among the seven texts; it goes to the script, as "9001".
        PaySDKManager.Instance!.PayWeChat("""
            {"game_order_id": 9001, "appid": "wx1", "partnerid": "p2", "prepayid": "pp3", "noncestr": "n4",
             "timestamp": 1766563200, "package": "Sign=WXPay", "sign": "s5"}
            """);
        Assert.Equal(["PayWeChat:wx1|p2|pp3|n4|1766563200|Sign=WXPay|s5"], pay.Calls);
        Assert.Equal("SetOrderID:9001", PlatformScripts.Calls());
    }

    [Fact]
    public void An_ios_order_tells_the_script_first_and_a_broken_one_starts_nothing()
    {
        var manager = PaySDKManager.Instance!;
        // The adapter gets the product id alone, while the script gets the order id and the
        // product id.
        manager.PayiOS("""{"order_id": "o-1", "product_id": "gems.60"}""");
        // Leaves no entry at the adapter or the script, just a warning that quotes the text.
        manager.PayiOS("{broken");
        Assert.Equal(["PayiOS:gems.60"], pay.Calls);
        Assert.Equal("SetiOSOrderAndProduct:o-1|gems.60", PlatformScripts.Calls());
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("{broken"));
    }

    [Fact]
    public void Store_results_reach_the_script_functions_of_their_names()
    {
        var manager = PaySDKManager.Instance!;
        // A null result leaves no entry: the expected list begins with the "a" of the next call.
        manager.AliPayCallback(null);
        manager.AliPayCallback("a");
        manager.AliPayFailCallback("b");
        manager.WeChatPayCallback("c");
        manager.WeChatPayFailCallback("d");
        manager.iOSPayCallback("e");
        manager.iOSPayFailCallback("f");
        Assert.Equal("AliPayCallback:a,AliPayFailCallback:b,WeChatPayCallback:c,WeChatPayFailCallback:d,iOSPayCallback:e,iOSPayFailCallback:f",
            PlatformScripts.Calls());
    }

    [Fact]
    public void A_desktop_alipay_order_without_product_and_amount_is_refused_to_the_script()
    {
        PaySDKManager.Instance!.UseAdapter(new LocalPayImpl());
        // The amount is missing, so the order is refused before any service is needed. The answer
        // is there at once; no frames are run in between.
        PaySDKManager.Instance.PayAli("""{"product_id": "gems"}""");
        Assert.StartsWith("AliPayFailCallback:the order needs", PlatformScripts.Calls());
    }

    [Fact]
    public void A_shared_picture_is_saved_into_the_data_folder_and_the_script_hears_the_platform_name()
    {
        // The picture lies in a subfolder of the data folder; the shared copy keeps the file name
        // and loses "shots".
        string picture = f.Env.WriteFile(Path.Combine(f.Env.PersistentPath, "shots", "win.png"), "png bytes");
        ScriptFixture.Run($"SharedSDKManager.Instance:Init() SharedSDKManager.Instance:ShareImage(SharePlatform.QQ, '{picture}')");
        Assert.Equal("ShareSuccess:QQ", PlatformScripts.Calls());
        Assert.Equal("png bytes", File.ReadAllText(Path.Combine(f.Env.PersistentPath, EditorShareImpl.SharedFolder, "win.png")));
        Assert.Contains(EditorShareImpl.OnlyOnPhones, f.Infos());

        // The same picture as a file URI: both forms are accepted, and a copy left by the first
        // share does not get in the way.
        SharedSDKManager.Instance!.ShareImage(SharePlatform.WeChatMoments, new Uri(picture).AbsoluteUri);
        Assert.Equal("ShareSuccess:WeChatMoments", PlatformScripts.Calls());
    }

    [Fact]
    public void Pictures_outside_the_data_folder_or_missing_and_pages_that_are_not_web_addresses_are_not_shared()
    {
        var manager = SharedSDKManager.Instance!;
        // Exists and is readable, so the refusal can come from its place outside the data folder
        // and not from a missing file.
        string outside = f.Env.WriteFile(Path.Combine(f.Env.Root, "secret.png"));
        manager.ShareImage(SharePlatform.QZone, outside);
        // As text this path begins with the data folder, but ".." climbs out of it, so comparing
        // unresolved paths would let it through.
        manager.ShareImage(SharePlatform.QZone, Path.Combine(f.Env.PersistentPath, "..", "secret.png"));
        manager.ShareImage(SharePlatform.WeChat, Path.Combine(f.Env.PersistentPath, "none.png"));
        manager.ShareWebpage(SharePlatform.Unknown, "Join me", "file:///etc/passwd", "come");
        Assert.Equal("ShareFail:QZone,ShareFail:QZone,ShareFail:WeChat,ShareFail:Unknown", PlatformScripts.Calls());
        // Listing a missing folder throws, so its existence is tested first; a folder that exists
        // but is empty passes too.
        Assert.False(Directory.Exists(Path.Combine(f.Env.PersistentPath, EditorShareImpl.SharedFolder)) &&
            Directory.EnumerateFiles(Path.Combine(f.Env.PersistentPath, EditorShareImpl.SharedFolder)).Any());
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("only http and https"));
    }

    [Fact]
    public void Tracking_takes_every_call_and_answers_the_device_id_as_the_text_null()
    {
        // The nil arguments are part of the test, since a script may pass them. The type is
        // returned along with the id to tell the text "null" from a nil, which could not be joined
        // to a string.
        var answer = ScriptFixture.Run("""
            TrackingUtil.initTracking('key', 'channel')
            TrackingUtil.register('ann')
            TrackingUtil.login('ann')
            TrackingUtil.setryzfStart('t1', 'alipay', 'CNY', 6.5)
            TrackingUtil.setryzf('t1', 'alipay', 'CNY', 6.5)
            TrackingUtil.setEvent('level', nil)
            TrackingUtil.setProfile(nil)
            TrackingUtil.setPrintLog(true)
            local id = TrackingUtil.getDeviceId()
            return type(id) .. ':' .. id
            """);
        Assert.Equal("string:null", answer);
    }
}
