namespace Kesh.Shell.Platform;

public enum PayType
{
    AliPay = 0,
    WeChat = 1,
}
