namespace Kesh.Shell.Platform;

/// <summary>
/// Store payments of the desktop at the local payment service, for the account of
/// <see cref="LocalAccountClient"/>: an Alipay order text {"product_id", "amount"} is ordered and
/// paid there and its receipt goes to the scripts as the Alipay answer. The other stores do nothing.
/// </summary>
public sealed class LocalPayImpl : PayImpl
{
    public override void PayAli(string orderInfo)
    {
        var manager = PaySDKManager.Instance;
        var account = LocalAccountClient.Instance;
        if (manager is null || account is null) return;
        if (!PaymentRequest.TryRead(orderInfo, "product_id", "amount", out string product, out long amount))
        {
            manager.AliPayFailCallback("the order needs a \"product_id\" and a positive \"amount\"");
            return;
        }
        account.Pay(product, amount, manager.AliPayCallback, manager.AliPayFailCallback);
    }
}
