namespace Kesh.Shell.Platform;

/// <summary>
/// The hook for an analytics SDK. No such SDK is part of this build: the calls do nothing, and the
/// device id is the text "null" so that scripts can tell it apart from a real one.
/// </summary>
public static class TrackingUtil
{
    public const string NoDeviceId = "null";

    public static void initTracking(string appKey, string channelId)
    {
    }

    public static void register(string account)
    {
    }

    public static void login(string account)
    {
    }

    public static void setryzfStart(string transactionId, string ryzfType, string currencyType, float currencyAmount)
    {
    }

    public static void setryzf(string transactionId, string ryzfType, string currencyType, float currencyAmount)
    {
    }

    public static void setEvent(string eventName, Dictionary<string, string>? dict)
    {
    }

    public static void setProfile(Dictionary<string, string>? dict)
    {
    }

    public static void setPrintLog(bool print)
    {
    }

    public static string getDeviceId() => NoDeviceId;
}
