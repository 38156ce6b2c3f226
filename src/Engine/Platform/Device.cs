/*
 * Keeps process-wide device facts in static state that callers may read or replace. Language and
 * platform are detected on first read and then cached, while reachability, screen size and the
 * editor flags are fixed defaults that change only when set. FromCulture turns a culture into a
 * language and also serves the language detection.
 */
using System.Globalization;

namespace Engine;

/// <summary>Device information. Every value can be overridden (command line, tests); <see cref="Reset"/> restores the detected ones.</summary>
public static class Device
{
    /// <summary>
    /// Null means not detected yet: the getter fills it from the current UI culture, and a value
    /// set earlier wins because detection is then skipped.
    /// </summary>
    private static SystemLanguage? _language;
    private static RuntimePlatform? _platform;

    public static SystemLanguage Language
    {
        get => _language ??= FromCulture(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static int ScreenWidth { get; set; } = 1080;

    public static int ScreenHeight { get; set; } = 1920;

    /// <summary>True when running inside an editor rather than a built player.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>True while the game runs (always, outside an editor's edit mode).</summary>
    public static bool IsPlaying { get; set; } = true;

    public static RuntimePlatform Platform
    {
        get => _platform ??= DetectPlatform();
        set => _platform = value;
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is handled before the switch because its two-letter code does not tell the
        // scripts apart. "zh-TW" and "zh-Hant" give Traditional; "zh-CN" and plain "zh" give
        // Simplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        // The region is ignored, so "pt-BR" and "pt-PT" both give Portuguese.
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    internal static void Reset()
    {
        // Null makes the next read detect again; the literals below must stay equal to the
        // property initialisers.
        _language = null;
        _platform = null;
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ScreenWidth = 1080;
        ScreenHeight = 1920;
        IsEditor = false;
        IsPlaying = true;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        // Every system other than Windows and macOS is reported as Linux.
        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }
}
