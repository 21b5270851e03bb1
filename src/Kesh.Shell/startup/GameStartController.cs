/*
 * Drives the boot from the screen's creation to the start of the scripts. SetUp resets the screen
 * and calls GameMain, which unpacks shipped archives if needed and then runs LoadConfigJson; its
 * decision leads to the version gate, the pack checks or directly to EnterGame. Steps are
 * coroutines that start the next one themselves, and they share m_loadTry, which counts the
 * retries of the current stage and must be zeroed before a new stage begins. When retries run out,
 * an error dialog is shown, and closing it calls SetUp again.
 */
using System.Collections;
using System.Globalization;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Startup;

/// <summary>
/// The start-up state machine on the boot screen: fetches the remote configuration with retries, a
/// backup domain and a time-out, applies the version gate, fetches and installs the due packs, then
/// starts the bundle manager and the scripts, showing each step on the screen's bar.
/// </summary>
public sealed partial class GameStartController : Component
{
    /// <summary>
    /// Counts retries, not attempts: the first try comes on top, making four in all.
    /// </summary>
    public const int MaxTryCount = 3;
    public const float ConfigTimeout = 10f;
    public const string TickTextPath = "bottom/bar/Text";
    public const string SpeedTextPath = "bottom/bar/Text1";
    public const string VersionTextPath = "bottom/VersionText";
    public const string BarPath = "bottom/bar";
    public const string BarFillPath = "bottom/bar/progress";
    public const string ImagesPath = "bottom/Image";
    public const string DebugButtonPath = "Button";
    public const string DialogAsset = "UpdateDialog";

    /// <summary>
    /// Retries already used in this stage: 0 during the first attempt. It also selects the domain
    /// and the moment of the route report.
    /// </summary>
    public int m_loadTry;
    public float waitTime = 1f;
    public Text? m_tickText;
    public Text? m_speedText;
    public Image? m_progressImg;
    public bool isProgressAnim;
    public float progressTime = 3f;
    public float progressTimer;
    public string appUrl = "";
    /// <summary>
    /// Set by UnpackFiles and Install, and read by whoever waited for them.
    /// </summary>
    public bool unzipFail;
    public bool isBase;
    public bool updateFowPoint = true;
    public float downTime = 60f;
    public float downTimer;
    public string versionBaseKey = "base";
    public string tracertRecord = "";

    private HttpDownLoad? http;
    /// <summary>
    /// Volatile because the download thread writes these flags while coroutines on the main thread
    /// poll them.
    /// </summary>
    private volatile bool isDoneFlag;
    private volatile bool isSuccessFlag;
    private volatile bool noSpaceFlag;
    /// <summary>
    /// Keeps the scripts from being started twice.
    /// </summary>
    private bool entered;

    public bool isDone => isDoneFlag;

    public bool isSuccess => isSuccessFlag;

    /// <summary>The download running now, or none.</summary>
    public HttpDownLoad? download => http;

    protected override void Awake() => SetUp();

    /// <summary>
    /// Closes a download that may still be running when the screen goes away.
    /// </summary>
    protected override void OnDestroy() => http?.Close();

    /// <summary>The boot screen set-up: at creation and again when an error dialog closes.</summary>
    private void SetUp()
    {
        Device.sleepTimeout = Device.NeverSleep;
        if (transform.Find(TickTextPath)?.GetComponent<Text>() is { } tick)
        {
            m_tickText = tick;
            m_speedText = transform.Find(SpeedTextPath)?.GetComponent<Text>();
        }
        SetFill(0f);
        if (transform.Find(VersionTextPath)?.GetComponent<Text>() is { } version) version.text = "";
        // The prefix becomes part of the base pack's file name: version code 2100 with base
        // version 7 asks for base2_7.zip.
        if (CurrentBundleVersion.versionCode >= 2000) versionBaseKey = "base2";
        ArmDebugSwitch();
        if (transform.Find(ImagesPath) is { } images)
        {
            for (int i = 0; i < images.childCount; i++) images.GetChild(i).gameObject.SetActive(false);
        }
        ShowBar(false);
        progressTimer = 0f;
        isProgressAnim = true;
        GameUtil.isAlias = false;
        GameConfig.ResetConfig();
        // An install cut short by a crash is finished before anything reads the installed versions.
        PackStaging.Recover(PathUtil.PackInstallPath);
        GameMain();
    }

    public void GameMain()
    {
        m_loadTry = 0;
        if (GameUtil.isZipResPlatform && !GameBootstrap.IsUncompressed) StartRoutine(UnpackAllRes());
        else StartRoutine(LoadConfigJson(0f));
    }

    /// <summary>Twenty taps on the hidden button flip debug mode; the twenty-first quits.</summary>
    private void ArmDebugSwitch()
    {
        if (transform.Find(DebugButtonPath)?.GetComponent<Button>() is not { } button) return;
        // Starts at 1 so that it equals the number of the tap being handled. Flipping debug mode
        // changes which configuration file later fetches ask for.
        int count = 1;
        button.onClick.AddListener(() =>
        {
            if (count == 21) App.Quit();
            else if (count == 20) GameUtil.isDebug = !GameUtil.isDebug;
            count++;
        });
    }

    /// <summary>One configuration fetch attempt.</summary>
    public IEnumerator LoadConfigJson(float delayTime)
    {
        Report(110);
        SetTick(BootTexts.Get(BootText.CheckingVersion));
        if (delayTime > 0f) yield return new WaitForSeconds(delayTime);

        string domain = Domain();
        string url = domain + (GameUtil.isDebug ? "/config_debug.json?t=" : "/config.json?t=") + Stamp();
        EngineLog.Info("[config url]:" + url);
        var request = WebRequest.Get(url).Send();
        float clock = 0f;
        bool timedOut = false;
        while (!request.isDone)
        {
            // Adds up frame time and aborts only above the limit: at 0.25 s a frame, the 40th
            // frame reaches exactly 10 and the 41st aborts.
            clock += GameClock.deltaTime;
            if (clock > ConfigTimeout)
            {
                timedOut = true;
                request.Abort();
                KeshDebug.Log("load config timeout.");
                break;
            }
            yield return null;
        }

        // The answer is in or given up, so the timed fill ends and the bar is free to show
        // download progress.
        SetFill(0f);
        isProgressAnim = false;
        progressTimer = 0f;
        if (timedOut || request.error is not null)
        {
            if (!timedOut) EngineLog.Warning($"Configuration fetch from {url} failed: {request.error}");
            request.Dispose();
            MakeTracertReport(GameConfig.localConfig.tracertDomain, domain);
            OnLoadVersionConfigError();
            yield break;
        }

        // The text has to be read before the request is disposed.
        var decision = RemoteConfigReader.Apply(request.text);
        request.Dispose();
        if (decision.appUrl is not null) appUrl = decision.appUrl;
        if (decision.isJson) Report(120);
        if (!GameUtil.isAlias) ShowBar(true);
        // The version gate comes first and leads to the pack check itself; with neither flag set,
        // the installed files are used as they are.
        if (decision.open) UpdateIpaByUrl(decision.minVersion);
        else if (decision.update) CheckResPatch();
        else EnterGame();
    }

    /// <summary>Retries a failed fetch while attempts are left; true when one is started.</summary>
    private bool Retry(Func<float, IEnumerator> attempt)
    {
        // With no backup domain, m_loadTry runs from 0 to 3, four attempts. With one the limit is
        // 6, giving seven: 0 to 2 on the main domain and 3 to 6 on the backup.
        int limit = GameConfig.localConfig.assetDomainBk.Length == 0 ? MaxTryCount : 2 * MaxTryCount;
        if (m_loadTry >= limit) return false;
        m_loadTry++;
        StartRoutine(attempt(waitTime));
        return true;
    }

    public void OnLoadVersionConfigError()
    {
        if (Retry(LoadConfigJson)) return;
        Report(111);
        m_loadTry = 0;
        ShowLoadError(BootTexts.Get(BootText.ConfigurationFailed));
    }

    /// <summary>The app version gate.</summary>
    public void UpdateIpaByUrl(int minVersion)
    {
        // A version code equal to the minimum passes. Below it, the boot waits for the answer to
        // the dialog.
        if (CurrentBundleVersion.versionCode >= minVersion) CheckResPatch();
        else ShowMessage(BootTexts.Get(BootText.AppUpdate), OpenAppUrl);
    }

    public void OpenAppUrl(UIDialogView? source, DialogState state)
    {
        if (state != DialogState.OK)
        {
            App.Quit();
            return;
        }
        // With no store address to open, OK carries on with the pack check, so the player is not
        // left stuck at the gate.
        if (appUrl.Length == 0)
        {
            CheckResPatch();
            return;
        }
        App.OpenURL(appUrl);
    }

    public void ShowMessage(string msg, Dialog.DialogCloseDelegate closeCallback) => ShowBootDialog(msg, closeCallback);

    public void ShowLoadError(string msg) => ShowBootDialog(msg, LoadErrorDialogCloseDelegate);

    private void ShowBootDialog(string msg, Dialog.DialogCloseDelegate callback)
    {
        var go = AssetBundleManager.InstantiateGameObject(GameBootstrap.bootstrapPath, DialogAsset);
        if (go is null)
        {
            // The callback never runs in this case, so the boot goes no further.
            EngineLog.Error($"'{DialogAsset}' could not be made from '{GameBootstrap.bootstrapPath}'; the boot cannot ask: {msg}");
            return;
        }
        GameUtil.SetLayer(go.transform, GameUtil.UILayer);
        // Adds the controller when the prefab does not carry one, so SetMessage has a target.
        var controller = go.GetComponent<UpdateDialogController>() ?? go.AddComponent<UpdateDialogController>();
        controller.SetMessage(msg);
        Dialog.Show(go, true, callback);
    }

    /// <summary>
    /// Whatever the player answers, the boot starts again from SetUp.
    /// </summary>
    public void LoadErrorDialogCloseDelegate(UIDialogView? source, DialogState state) => SetUp();

    public void EnterGame()
    {
        // Several paths end here, and only the first call gets through.
        if (entered) return;
        entered = true;
        Report(170);
        StartRoutine(Initialize());
    }

    public IEnumerator Initialize()
    {
        // Waits for the bundle manager to finish before the scripts are initialised.
        yield return AssetBundleManager.Initialize();
        KeshLuaManager.Instance?.Init(LuaBindProgress);
    }

    public void LuaBindProgress(int tick)
    {
        if (m_tickText is not null)
        {
            // 120 ticks make a full bar: tick 50 shows 42 % and fills about 0.417.
            int percent = (int)Math.Ceiling(tick / 120.0 * 100.0);
            m_tickText.text = BootTexts.Get(BootText.LoadingLocal) + percent.ToString(CultureInfo.InvariantCulture) + " % ";
        }
        SetFill(tick / 120f);
    }

    /// <summary>
    /// Runs two independent clocks. downTimer grows while updateFowPoint is set and paces the
    /// download reports; progressTimer fills the bar evenly over progressTime, so 1.5 s of 3 s is
    /// half, and then switches itself off.
    /// </summary>
    protected override void Update()
    {
        float dt = GameClock.deltaTime;
        if (updateFowPoint) downTimer += dt;
        if (!isProgressAnim) return;
        progressTimer += dt;
        if (progressTimer < progressTime)
        {
            SetFill(progressTimer / progressTime);
            return;
        }
        SetFill(1f);
        isProgressAnim = false;
        progressTimer = 0f;
    }

    /// <summary>Completion of a download; runs on the download thread, so it only sets flags.</summary>
    public void DownloadLevel(bool isSucc, string result)
    {
        // isDoneFlag must be written last: the waiting coroutine reads the other two flags as soon
        // as it sees it, and volatile writes keep this order.
        if (!isSucc && result.StartsWith(HttpDownLoad.NoSpacePrefix, StringComparison.Ordinal)) noSpaceFlag = true;
        isSuccessFlag = isSucc;
        isDoneFlag = true;
    }

    /// <summary>The base URL of this attempt: the backup domain from the fourth attempt on, when there is one.</summary>
    private string Domain()
    {
        var local = GameConfig.localConfig;
        // Evaluated for each attempt, so the switch to the backup follows from m_loadTry alone.
        return m_loadTry > 2 && local.assetDomainBk.Length > 0 ? local.assetDomainBk : local.assetDomain;
    }

    /// <summary>The local wall-clock time read as UTC, in 100 ns steps since 1601: a cache breaker.</summary>
    private static string Stamp() =>
        DateTime.SpecifyKind(GameUtil.LocalNow(), DateTimeKind.Utc).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reports are dropped silently while there is no KeshLuaManager instance.
    /// </summary>
    private static void Report(int point, string fileUrl = "", long fileSize = 0, long downSize = 0) =>
        KeshLuaManager.Instance?.getHttpRequest(point, fileUrl, fileSize, downSize);

    private void SetTick(string text)
    {
        if (m_tickText is not null) m_tickText.text = text;
    }

    private void SetSpeed(string text)
    {
        if (m_speedText is not null) m_speedText.text = text;
    }

    private void SetFill(float fill)
    {
        if (m_progressImg is not null) m_progressImg.fillAmount = fill;
    }

    private void ShowBar(bool show)
    {
        // Only the bar's image is switched off, not its object, because the status and speed texts
        // are children of the bar and must stay visible.
        if (transform.Find(BarPath)?.GetComponent<Image>() is { } bar) bar.enabled = show;
        transform.Find(BarFillPath)?.gameObject.SetActive(show);
    }
}
