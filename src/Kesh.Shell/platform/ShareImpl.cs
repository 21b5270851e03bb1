namespace Kesh.Shell.Platform;

/// <summary>One social sharing SDK behind <see cref="SharedSDKManager"/>.</summary>
public abstract class ShareImpl
{
    public virtual void ShareWebpage(SharePlatform platform, string shareTitle, string shareUrl, string shareDescribe)
    {
    }

    public virtual void ShareImage(SharePlatform platform, string imageUrl)
    {
    }
}
