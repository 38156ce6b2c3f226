using System.Numerics;
using Engine;

/// <summary>New in 1.0.1: in the last seconds of a round every catch counts double.</summary>
public sealed partial class RoundState
{
    public const int GoldenSeconds = 10;

    public bool IsGoldenFinish => SecondsLeft <= GoldenSeconds;

    partial void AdjustPoints(ItemKind kind, ref int points)
    {
        if (IsGoldenFinish)
        {
            points *= 2;
        }
    }
}

/// <summary>New in 1.0.1: the banner announcing the golden finish, a picture from the release's new bundle.</summary>
public static partial class GameScreen
{
    public const string GoldenBanner = "GoldenBanner";

    static partial void AddReleaseFeatures(SceneObject field)
    {
        var banner = Ui.Image(GoldenBanner, field, new Vector2(0f, -560f), new Vector2(900f, 180f), Color.white);
        BaseUtil.LoadSprite("event_golden_finish", banner);
        Ui.Label("Caption", banner.SceneObject, Vector2.Zero, new Vector2(860f, 160f), 44, Color.FromBytes(70, 40, 0)).text = Captions.Of("GAME_GOLDEN_FINISH");
    }
}
