/*
 * Supplies the boot screen's wording from one in-memory table keyed by BootText, with a text per
 * language in each row. Get picks the column for the language set at the moment of the call, and
 * Format does the same and then fills in a value. Nothing is cached, so a change of language shows
 * from the next call, while text already fetched stays as it was.
 */
using Kesh.Shell.Boot;

namespace Kesh.Shell.Startup;

/// <summary>Every boot text in Chinese, English and Vietnamese, picked by the current language each time.</summary>
public static class BootTexts
{
    /// <summary>
    /// Each BootText value has a row here, and Get relies on that; a value added to the enum needs
    /// its own row. The tuple order is Chinese, English, Vietnamese. The two DownloadSize rows
    /// carry a {0} in all three languages, which Format replaces.
    /// </summary>
    private static readonly Dictionary<BootText, (string Chinese, string English, string Vietnamese)> texts = new()
    {
        [BootText.CheckingVersion] = ("正在检查版本，请稍候...", "Checking version,please wait...", "Đang kiểm tra phiên bản, xin chờ đợi..."),
        [BootText.ConfigurationFailed] = ("獲取配置失敗，請稍候重試或退出遊戲後重試！", "Failed to receive settings. Please retry later or re-login!", "Tải dữ liệu thất bại, hãy thử lại hoặc thoát game vào lại !"),
        [BootText.AppUpdate] = ("为了更好的游戏体验，请更新到最新版本。", "For better game experience, please update to the latest version.", "Để có trải nghiệm game tốt hơn, hãy cập nhật phiên bản mới nhất."),
        [BootText.DownloadSizeResource] = ("為了更好的遊戲體驗，需要更新下載{0}的基礎資源包。", "For a better gaming experience, you need to update the incremental package for download {0}.", "Để có trải nghiệm game tốt hơn, cần tải gói cập nhật {0}."),
        [BootText.DownloadSizeBase] = ("為了更好的遊戲體驗，需要更新下載{0}的基础增量包。", "Resources detected. Need to download {0} basic resource pack.", "Để trải nghiệm game tốt hơn, cần cập nhật gói dữ liệu {0}"),
        [BootText.DownloadingResource] = ("请稍候，正在下载资源包...", "Downloading resource pack,please wait...", "Xin chờ, đang tải gói dữ liệu..."),
        [BootText.DownloadingBase] = ("请稍候，正在下载基础资源包...", "Downloading basic resource pack...", "Xin chờ, đang tải gói cập nhật..."),
        [BootText.Updating] = ("请稍候，正在更新游戏...", "Updating,please wait...", "Xin chờ, đang cập nhật..."),
        [BootText.ResourcePackFailed] = ("下载资源包失败，请稍候重试或退出游戏后重试！", "Downloading resource pack failed. Please retry later or re-login!", "Tải gói dữ liệu thất bại, hãy thử lại hoặc đăng nhập lại !"),
        [BootText.DataPackFailed] = ("下载更新包失败，请稍候重试或退出游戏后重试！", "Failed to get settings, Please retry later or re-login again!", "Tải gói cập nhật thất bại, hãy thử lại hoặc thoát game vào lại !"),
        [BootText.EngineStart] = ("[在在启动引擎]", "[Initializing engine]", "[Đang khởi động Engine]"),
        [BootText.Unpacking] = ("请稍候，正在解压资源(不消耗流量)...", "Decompressing resources, Please wait...(Costs no cellular data)", "Xin chờ, đang giải nén dữ liệu (Không tốn Data)..."),
        [BootText.UnpackComplete] = ("解压完成", "Extraction complete", "Hoàn thành giải nén"),
        [BootText.LoadingLocal] = ("请稍候，正在加载本地资源(不消耗流量)...", "Loading resources, Please wait...(Costs no cellular data)", "Xin chờ, đang tải dữ liệu (Không tốn Data)..."),
        [BootText.NotEnoughSpace] = ("存储空间不足，请清理空间后重试！", "Not enough storage space. Please free some space and retry!", "Không đủ dung lượng lưu trữ, hãy giải phóng bộ nhớ rồi thử lại!"),
        [BootText.DataFolderUnwritable] = ("无法写入游戏数据，请检查存储权限后重试！", "Game data cannot be written. Please check the storage and retry!", "Không thể ghi dữ liệu game, hãy kiểm tra bộ nhớ rồi thử lại!"),
        [BootText.ButtonOK] = ("確定", "OK", "OK"),
        [BootText.ButtonCancel] = ("取消", "Cancel", "Hủy"),
    };

    /// <summary>The text in the current language (any language other than Chinese and Vietnamese reads English).</summary>
    public static string Get(BootText text)
    {
        // The indexer throws KeyNotFoundException for a value without a row, so a forgotten entry
        // shows up on first use and not as blank text.
        var (chinese, english, vietnamese) = texts[text];
        return AbLanguageManager.LocalLanguage switch
        {
            AbLanguageManager.Chinese => chinese,
            AbLanguageManager.Vietnamese => vietnamese,
            _ => english,
        };
    }

    /// <summary>
    /// Meant for rows with {0}: in English, DownloadSizeBase with "5 MB" gives "Resources detected.
    /// Need to download 5 MB basic resource pack." A row without a placeholder comes back unchanged
    /// and the value is dropped. The value is already a string, so any number or unit formatting is
    /// up to the caller. A literal brace in a row would have to be doubled to pass through here.
    /// </summary>
    public static string Format(BootText text, string value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(text), value);
}
