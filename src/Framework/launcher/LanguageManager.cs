using Engine;

/// <summary>
/// The interface texts of every language (one column per key, one line per language) and the
/// init configuration, both loaded by name through the resource manager.
/// </summary>
public class LanguageManager : Singleton<LanguageManager>
{
    public const string LanguageName = "Language";
    public const string LanguageABPath = "lzma/lan.pakres";

    public static string LanguagePath = "Assets/ManagedResources/PreLoads/Lan/Language.txt";

    private const string InitConfigName = "InitConfig";
    public const string NULL_CONTEXT = "NULL_CONTEXT";
    private const string LineEnd = "\r\n";
    private const char FieldSeparator = '\t';

    private readonly Dictionary<string, string?[]> langDic = new();
    private readonly Dictionary<string, string> configDic = new();
    private int langCount;

    /// <summary>Loads the init configuration, then the language table, then runs <paramref name="action"/>.</summary>
    public void Init(Action action) => Init(action, null);

    /// <summary>
    /// As <see cref="Init(Action)"/>; when either asset cannot be had, the error is logged, the rest is
    /// skipped and <paramref name="onFailed"/> receives the missing asset's name instead of <paramref name="action"/> running.
    /// </summary>
    public void Init(Action action, Action<string>? onFailed)
    {
        langDic.Clear();
        configDic.Clear();
        ResourcesManager.Instance.LoadAsset<TextAsset>(InitConfigName, config =>
        {
            if (config == null)
            {
                ReportMissing(InitConfigName, onFailed);
                return;
            }

            InitConfig(config.Text);
            ResourcesManager.Instance.LoadAsset<TextAsset>(LanguageName, language =>
            {
                if (language == null)
                {
                    ReportMissing(LanguageName, onFailed);
                    return;
                }

                InitLan(language.Text);
                action();
            });
        });
    }

    public void InitLan(string langTxt)
    {
        if (langDic.Count > 0)
        {
            return;
        }

        var lines = SplitLines(langTxt);
        langCount = Math.Max(lines.Length - 1, 0);
        if (lines.Length == 0)
        {
            return;
        }

        var keys = lines[0].Split(FieldSeparator);
        foreach (var key in keys)
        {
            langDic[key] = new string?[langCount];
        }

        for (var r = 1; r < lines.Length; r++)
        {
            var fields = lines[r].Split(FieldSeparator);
            if (fields.Length > keys.Length)
            {
                BaseLogger.LogWarningFormat(
                    "Language table line {0} has {1} fields but only {2} keys; the extra fields are ignored: {3}",
                    r + 1, fields.Length, keys.Length, lines[r]);
            }

            var count = Math.Min(fields.Length, keys.Length);
            for (var j = 0; j < count; j++)
            {
                langDic[keys[j]][r - 1] = fields[j];
            }
        }
    }

    /// <summary>
    /// The text of the key in a language; type 0 means the current language type. An unknown key, an
    /// explicit type beyond the table, or a table without language lines answers "NULL_CONTEXT".
    /// </summary>
    public string? GetText(string langKey, int type)
    {
        if (!langDic.TryGetValue(langKey, out var texts) || texts.Length < type || texts.Length == 0)
        {
            return NULL_CONTEXT;
        }

        if (type == 0)
        {
            type = AppConst.LanType;
        }

        // A stored type above the table's range falls back to its last language.
        var index = type - 1;
        index = index < 0 ? 0 : Math.Min(index, langCount - 1);
        return texts[index];
    }

    public string GetInitConfig(string key) => configDic.TryGetValue(key, out var value) ? value : "";

    public int GetLanCount() => langCount;

    private void InitConfig(string configTxt)
    {
        if (configDic.Count > 0)
        {
            return;
        }

        foreach (var line in SplitLines(configTxt))
        {
            var fields = line.Split(FieldSeparator);
            if (fields.Length < 2)
            {
                BaseLogger.LogWarningFormat("Init configuration line without a TAB is skipped: {0}", line);
                continue;
            }

            configDic[fields[0]] = fields[1];
        }
    }

    private static string[] SplitLines(string text) => text.Split(LineEnd, StringSplitOptions.RemoveEmptyEntries);

    private static void ReportMissing(string assetName, Action<string>? onFailed)
    {
        BaseLogger.LogErrorFormat("LanguageManager.Init: the text asset \"{0}\" could not be loaded", assetName);
        onFailed?.Invoke(assetName);
    }
}
