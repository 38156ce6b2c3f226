using Engine;

/// <summary>
/// The launcher: the component on "GameStart" that owns the loading screen and drives the start-up,
/// from the launch settings to the call into the game code module.
/// </summary>
public partial class GameSettings : Component
{
    private Canvas? _canvas;
    private Slider? _slider;
    private Text? _text;
    private SceneObject? _msg;
    private SceneObject? _bg;
    private SceneObject? _splash;
    private SceneObject? _btnLeft;
    private SceneObject? _btnRight;
    private Text? _content;
    private Text? _btnLeftText;
    private Text? _btnRightText;
    private Action? _leftAction;
    private Action? _rightAction;

    /// <summary>The picture "login.jpg" loaded at start-up; left for the game code module to use.</summary>
    public Texture2D? exTex;

    public SettingInfo? settingInfo;

    /// <summary>Preferences-store key of the first-launch wipe.</summary>
    public static string launchClear = "LAUNCH_CLEAR";

    public Dictionary<string, double> downSizeList = [];
    public Dictionary<string, string> downCrcList = [];
    public Dictionary<string, long> downCurSizeList = [];

    private static ResourcesManager ResMgr => ResourcesManager.Instance;

    /// <summary>Creation: look up the loading screen, scale backdrop and splash, wire the buttons, copy the settings.</summary>
    protected override void Awake()
    {
        var canvasObject = SceneObject.Find("Canvas");
        _canvas = canvasObject?.GetComponent<Canvas>();
        _slider = canvasObject?.Find("Slider")?.GetComponent<Slider>();
        _text = _slider?.SceneObject.Find("Image/LoadingText")?.GetComponent<Text>();
        _bg = canvasObject?.Find("BG");
        AdaptScale(_bg);
        _msg = canvasObject?.Find("Msg");
        _splash = canvasObject?.Find("Splash");
        AdaptScale(_splash);
        _btnLeft = canvasObject?.Find("Msg/buttom/op/btnLeft");
        _btnRight = canvasObject?.Find("Msg/buttom/op/btnRight");
        _btnLeftText = _btnLeft?.Find("Text")?.GetComponent<Text>();
        _btnRightText = _btnRight?.Find("Text")?.GetComponent<Text>();
        _content = canvasObject?.Find("Msg/buttom/content")?.GetComponent<Text>();

        _btnLeft?.GetComponent<Button>()?.onClick.AddListener(() => _leftAction?.Invoke());
        _btnRight?.GetComponent<Button>()?.onClick.AddListener(() => _rightAction?.Invoke());

        AppConst.ApplySettings(settingInfo);
    }

    /// <summary>Start: on an SDK device build, wipe once per installation and wait for the Android side's handshake.</summary>
    protected override void Start()
    {
        _canvas?.SceneObject.SetActive(true);
        if (Device.IsEditor || !AppConst.isSDK)
        {
            start();
            return;
        }

        if (!WritesData(FirstLaunchWipe, Start))
        {
            return;
        }

        SDKBridge.Instance.AddEvent("onInitSuccess", message =>
        {
            if (int.TryParse(message, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var pid))
            {
                AppConst.Pid = pid;
            }

            start();
        });
        SDKBridge.Instance.Call("init", [SceneObject.Name]);
    }

    /// <summary>
    /// Wipes the downloaded resources once per installation. A store that could not be read says nothing about
    /// earlier runs, so it never counts as a first launch: an installed update is not deleted for it.
    /// </summary>
    private static void FirstLaunchWipe()
    {
        if (Preferences.GetInt(launchClear) != 0)
        {
            return;
        }

        var firstLaunch = !Preferences.WasUnreadable;
        Preferences.SetInt(launchClear, 1);
        if (firstLaunch && Directory.Exists(AppConst.PersistentDataPath))
        {
            Directory.Delete(AppConst.PersistentDataPath, recursive: true);
        }
    }

    /// <summary>Receives "event|message" texts from the Android side.</summary>
    public void send(string msg)
    {
        var parts = msg.Split('|');
        if (parts.Length < 2)
        {
            BaseLogger.Warning($"Ignored a message from the Android side without '|': {msg}");
            return;
        }

        Log.Info("eventName: " + parts[0] + ", message: " + parts[1]);
        SDKBridge.Instance.DispatchEvent(parts[0], parts[1]);
    }

    /// <summary>Moves the progress bar; exactly 1 hides the loading screen.</summary>
    public void SetProgress(float progress)
    {
        SetBar(progress);
        if (_canvas is not null)
        {
            _canvas.Enabled = progress != 1f;
        }
    }

    /// <summary>Fills the progress bar, then runs the game's last start-up action.</summary>
    public void AddEndStep(Action? endAction)
    {
        SetBar(1f);
        endAction?.Invoke();
    }

    private void SetBar(float value)
    {
        if (_slider is not null)
        {
            _slider.value = value;
        }
    }

    private void SetStatus(string key)
    {
        if (_text is not null)
        {
            _text.text = RollbackNotice ?? LocalText(key);
        }
    }

    /// <summary>A text of the current language; a key the language has no text for shows as empty.</summary>
    private static string LocalText(string key) => LanguageManager.Instance.GetText(key, 0) ?? "";

    /// <summary>Scales a full-screen element down on screens taller than 16:9.</summary>
    private static void AdaptScale(SceneObject? element)
    {
        if (element is null)
        {
            return;
        }

        float h = Device.ScreenHeight;
        float w = Device.ScreenWidth;
        if (h / w > 1.7777778f)
        {
            var k = w / h * 2048f / 944f;
            element.LocalScale = new System.Numerics.Vector3(1f / k, 1f / k, 1f / k);
        }
    }
}
