/*
 * Builds the round's readouts, buttons and two panels, and switches which of them are visible. It
 * holds no game rules: clicks go out as events that CatchGame.Init connects, and CatchGame calls
 * back with the state to show. The constructor creates every object once, but the layout is
 * complete only after Arrange, which CatchGame runs on Init and again when the visible area
 * changes.
 */
using System.Numerics;
using Engine;

/// <summary>
/// What the player reads and clicks: score, time and lives over the field, the pause button, and the
/// pause and game-over panels, which lie above the field so they stay in colour when it turns gray.
/// </summary>
public sealed class GameHud
{
    public const float BarHeight = 140f;
    private static readonly Vector2 BoxSize = new(760f, 560f);
    private static readonly Vector2 PanelButtonSize = new(420f, 120f);
    private static readonly Vector2 PauseButtonSize = new(220f, 96f);
    private static readonly Color Ink = Color.FromBytes(27, 42, 65);
    private static readonly Color Light = Color.FromBytes(244, 246, 250);
    private static readonly Color Accent = Color.FromBytes(47, 128, 237);

    /// <summary>
    /// ShowStats rewrites all three texts on any change; these caches let the unchanged numbers
    /// reuse their strings.
    /// </summary>
    private readonly NumberCaption _score = new(Captions.Score);
    private readonly NumberCaption _timeLeft = new(Captions.Time);
    private readonly NumberCaption _lives = new(Captions.Lives);
    private readonly Image _bar;
    private readonly Image _pauseDim;
    private readonly Image _overDim;

    public GameHud(SceneObject field, SceneObject canvas)
    {
        // The bar has no size, and the corner items no place, until Arrange sets them.
        _bar = Ui.Image("TopBar", field, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.06f, 0.1f, 0.6f));
        Score = Ui.Label("Score", field, Vector2.Zero, new Vector2(420f, 100f), 52, Color.white, TextAnchor.MiddleLeft);
        TimeLeft = Ui.Label("Time", field, Vector2.Zero, new Vector2(300f, 100f), 52, Color.white);
        Lives = Ui.Label("Lives", field, Vector2.Zero, new Vector2(420f, 70f), 40, Color.FromBytes(255, 140, 150), TextAnchor.MiddleLeft);
        Version = Ui.Label("Version", field, Vector2.Zero, new Vector2(300f, 70f), 40, Light, TextAnchor.MiddleRight);
        Version.text = "v" + VersionManager.Instance.GetVersionInfo("version");
        Hint = Ui.Label("Hint", field, new Vector2(0f, -240f), new Vector2(1000f, 160f), 46, Light);
        Hint.text = Captions.Of(Captions.Hint);
        // The lambda reads the event at click time, so handlers added after construction are
        // reached; with none, a click does nothing.
        PauseButton = Ui.Button("PauseButton", field, Vector2.Zero, PauseButtonSize, Accent, Captions.Of(Captions.Pause), () => PauseClicked?.Invoke());

        _pauseDim = Panel("PausePanel", canvas, Captions.Paused, out var pauseBox);
        ResumeButton = Ui.Button("ResumeButton", pauseBox, new Vector2(0f, 120f), PanelButtonSize, Accent, Captions.Of(Captions.Resume), () => ResumeClicked?.Invoke());
        _overDim = Panel("OverPanel", canvas, Captions.Over, out var overBox);
        FinalScore = Ui.Label("FinalScore", overBox, new Vector2(0f, -20f), new Vector2(700f, 100f), 56, Ink);
        RestartButton = Ui.Button("RestartButton", overBox, new Vector2(0f, 150f), PanelButtonSize, Accent, Captions.Of(Captions.Restart), () => RestartClicked?.Invoke());

        // Both properties read the dim images, so this must come after the Panel calls.
        PausePanel.SetActive(false);
        OverPanel.SetActive(false);
    }

    public event Action? PauseClicked;

    public event Action? ResumeClicked;

    public event Action? RestartClicked;

    public Button PauseButton { get; }

    public Button ResumeButton { get; }

    public Button RestartButton { get; }

    public SceneObject PausePanel => _pauseDim.SceneObject;

    public SceneObject OverPanel => _overDim.SceneObject;

    public Text Score { get; }

    public Text TimeLeft { get; }

    public Text Lives { get; }

    public Text Hint { get; }

    /// <summary>The installed release, from the version record, so a player sees which one runs.</summary>
    public Text Version { get; }

    public Text FinalScore { get; }

    public void ShowStats(RoundState state)
    {
        Score.text = _score.For(state.Score);
        TimeLeft.text = _timeLeft.For(state.SecondsLeft);
        Lives.text = _lives.For(state.Lives);
    }

    /// <summary>
    /// A restart can follow a pause or a finished round, so everything those states change is set
    /// back here. CatchGame calls it before ungraying, since graying skips hidden objects.
    /// </summary>
    public void ShowPlaying()
    {
        PausePanel.SetActive(false);
        OverPanel.SetActive(false);
        PauseButton.SceneObject.SetActive(true);
        Hint.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The pause button must be visible both when gray is applied and when it is removed, so
    /// CatchGame grays before calling this with true and ungrays after calling it with false.
    /// </summary>
    public void ShowPaused(bool paused)
    {
        PausePanel.SetActive(paused);
        PauseButton.SceneObject.SetActive(!paused);
    }

    public void ShowOver(int score)
    {
        FinalScore.text = Captions.Of(Captions.FinalScore, score);
        PausePanel.SetActive(false);
        PauseButton.SceneObject.SetActive(false);
        Hint.SceneObject.SetActive(false);
        OverPanel.SetActive(true);
    }

    public void HideHint() => Hint.SceneObject.SetActive(false);

    /// <summary>Pins the bar's contents to the field's top corners and stretches the panels' dimming over the whole screen.</summary>
    public void Arrange(Vector2 fieldSize, Vector2 visible)
    {
        var half = fieldSize / 2f;
        // Half the bar's height below the top edge: for a 1920-high field, -960 + 70 = -890, so
        // the bar spans -960 to -820.
        var barY = -half.Y + (BarHeight / 2f);
        _bar.SceneObject.LocalPosition = new Vector2(0f, barY);
        _bar.SceneObject.Size = new Vector2(fieldSize.X, BarHeight);
        // Positions are centres, so half the width is added to the 40-unit margin: on a 1080-wide
        // field, -540 + 40 + 210 = -290, putting the left edge at -500.
        Score.SceneObject.LocalPosition = new Vector2(-half.X + 40f + (Score.SceneObject.Size.X / 2f), barY);
        TimeLeft.SceneObject.LocalPosition = new Vector2(0f, barY);
        Lives.SceneObject.LocalPosition = new Vector2(-half.X + 40f + (Lives.SceneObject.Size.X / 2f), barY + BarHeight);
        PauseButton.SceneObject.LocalPosition = new Vector2(half.X - 30f - (PauseButtonSize.X / 2f), barY);
        Version.SceneObject.LocalPosition = new Vector2(half.X - 40f - (Version.SceneObject.Size.X / 2f), barY + BarHeight);
        // The floor of zero keeps a field narrower than 80 units from giving a negative width.
        Hint.SceneObject.Size = new Vector2(Math.Max(fieldSize.X - 80f, 0f), 160f);
        // The panels take the visible area because the field can be narrower than the screen.
        _pauseDim.SceneObject.Size = visible;
        _overDim.SceneObject.Size = visible;
    }

    /// <summary>A dimming layer over everything with a light box holding a title; buttons go in the box.</summary>
    private static Image Panel(string name, SceneObject canvas, string titleKey, out SceneObject box)
    {
        // Title, box and buttons hang under the dim image, so switching that one object shows or
        // hides the whole panel.
        var dim = Ui.Image(name, canvas, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        box = Ui.Image("Box", dim.SceneObject, Vector2.Zero, BoxSize, Light).SceneObject;
        Ui.Label("Title", box, new Vector2(0f, -170f), new Vector2(700f, 120f), 76, Ink).text = Captions.Of(titleKey);
        return dim;
    }
}
