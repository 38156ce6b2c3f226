using System.Collections;
using System.Numerics;
using Engine;

public partial class GameSettings
{
    private const float SplashFadeSeconds = 0.5f;
    private const float SplashHoldSeconds = 2f;

    private int _splashTotal;
    private int _splashCount;
    private int _revealCount;

    /// <summary>Shows the splash (home-market SDK builds) or the backdrop at once, then initialises the resources.</summary>
    private void start()
    {
        if (_canvas is not null)
        {
            _canvas.Enabled = true;
        }

        if (AppConst.IsInternational() || !AppConst.isSDK)
        {
            StartTask(LoadLoginTexture(() => { }));
            _bg?.SetActive(true);
            _slider?.SceneObject.SetActive(true);
            initRes(true);
            return;
        }

        _slider?.SceneObject.SetActive(false);
        _splash?.SetActive(true);
        var graphics = _splash?.GetComponentsInChildren<Graphic>() ?? [];
        _splashTotal = 0;
        _splashCount = 0;
        _revealCount = 0;
        StartTask(LoadLoginTexture(RevealBackdrop));

        // A splash without anything to fade would never count down, so it ends at once.
        if (graphics.Count == 0)
        {
            FinishSplash();
            return;
        }

        foreach (var graphic in graphics)
        {
            _splashTotal++;
            graphic.color = graphic.color with { a = 0f };
            graphic.FadeAlpha(1f, SplashFadeSeconds).SetEase(Ease.OutSine).OnComplete(() =>
                graphic.FadeAlpha(0f, SplashFadeSeconds).SetDelay(SplashHoldSeconds).SetEase(Ease.OutSine).OnComplete(OnSplashGraphicFaded));
        }
    }

    private void OnSplashGraphicFaded()
    {
        _splashCount++;
        if (_splashCount != _splashTotal)
        {
            return;
        }

        FinishSplash();
    }

    private void FinishSplash()
    {
        RevealBackdrop();
        _slider?.SceneObject.SetActive(true);
        _splash?.SetActive(false);
        initRes(true);
    }

    /// <summary>Runs once for the texture task and once for the splash; the backdrop shows when both are done.</summary>
    private void RevealBackdrop()
    {
        var before = _revealCount++;
        _bg?.SetActive(before == 1);
        if (exTex is not null && _bg?.GetComponent<Image>() is { } image)
        {
            image.sprite = Sprite.Create(exTex, new Rect(0, 0, exTex.Width, exTex.Height), new Vector2(0.5f, 0.5f));
        }
    }

    private IEnumerator LoadLoginTexture(Action onDone)
    {
        var path = BaseUtil.GetAbPath(AppPaths.StreamingAssetsPath + "/login.jpg");
        using var request = WebRequest.GetTexture(path);
        yield return request.SendWebRequest();
        if (request.result == WebRequestResult.Success)
        {
            exTex = request.texture;
        }

        onDone();
    }

    /// <summary>Chooses the language, initialises the resource manager, reads the version records and the texts.</summary>
    private void initRes(bool isExecuitUpdate)
    {
        // The resources are read only once the files and the version record are of one release.
        if (CompletePendingInstall(() => initRes(isExecuitUpdate)) == PendingInstall.Failed
            || !RecoverRelease(() => initRes(isExecuitUpdate))
            || !WritesData(AppConst.InitLan, () => initRes(isExecuitUpdate)))
        {
            return;
        }

        var ready = false;
        try
        {
            InitializeResources(isExecuitUpdate, () => ready = true);
        }
        catch (Exception e) when (!ready && e is IOException or InvalidDataException)
        {
            ReleaseFault($"the resource configuration could not be loaded ({e.Message})", e);
        }
    }

    /// <summary>Only failures before <paramref name="onReady"/> are the resource manager's own; later ones belong to the stages after it.</summary>
    private void InitializeResources(bool isExecuitUpdate, Action onReady)
    {
        ResMgr.Initialize(AppConst.bundleMode, () =>
        {
            onReady();
            SetBar(0.2f);
            VersionManager.Instance.InitVersions();
            LanguageManager.Instance.Init(
                () =>
                {
                    ShowDueRollbackNotice();
                    SetStatus("UI_UPDATE_TIP1");
                    if (isExecuitUpdate && AppConst.isUpdate)
                    {
                        BeginUpdate();
                    }
                    else
                    {
                        LoadMetadata();
                    }
                },
                missing => ReleaseFault(missing + " could not be loaded"));
        });
    }

    /// <summary>Shows the message box with retry (the version check again) and repair (a fresh start without the downloaded resources).</summary>
    private void ShowTip(string tip)
    {
        ShowMessage(
            tip,
            LocalText("UI_UPDATE_MSG_RETRY"),
            () =>
            {
                HideMessage();
                BeginUpdate();
            },
            LocalText("UI_UPDATE_MSG_REPAIR"),
            () => StartOver(repair: true, StartFresh));
    }

    private void ShowMessage(string content, string leftCaption, Action leftAction, string rightCaption, Action rightAction)
    {
        if (_content is not null)
        {
            _content.text = content;
        }

        _leftAction = leftAction;
        _rightAction = rightAction;
        if (_btnLeftText is not null)
        {
            _btnLeftText.text = leftCaption;
        }

        if (_btnRightText is not null)
        {
            _btnRightText.text = rightCaption;
        }

        _msg?.SetActive(true);
    }

    /// <summary>
    /// Deletes every downloaded resource, unless running in the editor on Windows. The downloaded version record
    /// goes with them, so the next version check compares the shipped one and fetches the release again.
    /// </summary>
    private static void Repair()
    {
        if (!(Device.IsEditor && Device.Platform == RuntimePlatform.WindowsEditor))
        {
            BaseUtil.ResourceDownloadMerge(false);
            VersionManager.Instance.externalVersion = null;
        }
    }

    /// <summary>
    /// The start-up cannot go on: the problem is named in the log and in the message box. Retry, and repair
    /// (which first drops the downloaded resources), run <paramref name="again"/>: by default a fresh start
    /// from the resource initialisation and the version check, with nothing kept from the failed attempt.
    /// </summary>
    private void ShowStartupFailure(string problem, Action? again = null, Exception? cause = null)
    {
        BaseLogger.Error($"The start-up cannot go on: {problem}.", cause);
        again ??= StartFresh;
        ShowMessage(
            $"启动失败 / The start-up cannot go on: {problem}",
            CaptionOr("UI_UPDATE_MSG_RETRY", "重试 Retry"),
            () => StartOver(repair: false, again),
            CaptionOr("UI_UPDATE_MSG_REPAIR", "修复 Repair"),
            () => StartOver(repair: true, again));
    }

    private void StartOver(bool repair, Action again)
    {
        HideMessage();
        if (!repair || WritesData(Repair, () => StartOver(repair, again)))
        {
            again();
        }
    }

    /// <summary>Forgets every loaded and failed resource and bundle, then initialises the resources and checks the version again.</summary>
    private void StartFresh()
    {
        if (global::ResMgr.ResourcesManager.Instance.resLoader is not null)
        {
            ResMgr.UnLoadAll();
        }

        initRes(true);
    }

    /// <summary>
    /// Runs a step that writes the data directory. A directory that cannot be written (read-only, full) stops
    /// in the message box naming it and the reason; retry and repair run <paramref name="again"/>.
    /// </summary>
    private bool WritesData(Action step, Action again)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowStartupFailure($"the data directory {AppPaths.PersistentDataPath} cannot be written ({e.Message})", again, e);
            return false;
        }
    }

    private void HideMessage() => _msg?.SetActive(false);

    private static string CaptionOr(string key, string fallback)
    {
        var text = LocalText(key);
        return text.Length == 0 || text == LanguageManager.NULL_CONTEXT ? fallback : text;
    }
}
