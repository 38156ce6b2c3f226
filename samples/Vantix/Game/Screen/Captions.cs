using System.Globalization;

/// <summary>On-screen texts in the player's language, from the language table.</summary>
public static class Captions
{
    public const string Score = "GAME_SCORE";
    public const string Time = "GAME_TIME";
    public const string Lives = "GAME_LIVES";
    public const string Hint = "GAME_HINT";
    public const string Pause = "GAME_PAUSE";
    public const string Paused = "GAME_PAUSED";
    public const string Resume = "GAME_RESUME";
    public const string Over = "GAME_OVER";
    public const string FinalScore = "GAME_FINAL_SCORE";
    public const string Restart = "GAME_RESTART";

    public static readonly string[] Keys = [Score, Time, Lives, Hint, Pause, Paused, Resume, Over, FinalScore, Restart];

    /// <summary>A language without a text for the key shows nothing rather than failing.</summary>
    public static string Of(string key) => LanguageManager.Instance.GetText(key, 0) ?? "";

    public static string Of(string key, int value) => string.Format(CultureInfo.InvariantCulture, Of(key), value);
}
