using System.Numerics;
using Engine;

/// <summary>
/// Runs rounds on the game canvas: the clock and the spawner on timers, movement on the frame beat,
/// pause (game time stands still and the field turns gray), game over and restart.
/// </summary>
public sealed class CatchGame : Component
{
    public const float HintSeconds = 3f;

    private readonly Timer _hint;
    private CatchField? _field;
    private GameHud? _hud;
    private ItemSpawner? _spawner;
    private Canvas? _canvas;
    private UpdateEvent? _beat;
    private Vector2? _arrangedFor;

    public CatchGame()
    {
        Clock = new Timer(State.TickSecond, 1f, RoundState.RoundSeconds);
        Spawning = new Timer(SpawnNext, ItemSpawner.FirstInterval, -1);
        _hint = new Timer(() => _hud?.HideHint(), HintSeconds);
    }

    public RoundState State { get; } = new();

    public CatchField Field => _field ?? throw NotReady();

    public GameHud Hud => _hud ?? throw NotReady();

    public bool IsPaused { get; private set; }

    /// <summary>Counts the round down: one tick a second, as many ticks as the round has seconds.</summary>
    public Timer Clock { get; }

    /// <summary>Drops the next item each time it fires; its period shortens as the round goes on.</summary>
    public Timer Spawning { get; }

    public void Init(Canvas canvas, CatchField field, GameHud hud, ItemSpawner spawner)
    {
        _canvas = canvas;
        _field = field;
        _hud = hud;
        _spawner = spawner;
        State.Changed += () => hud.ShowStats(State);
        State.Ended += EndRound;
        field.Caught += State.Catch;
        field.Missed += State.Miss;
        hud.PauseClicked += Pause;
        hud.ResumeClicked += Resume;
        hud.RestartClicked += StartRound;
        _beat = UpdateEvent.Instance;
        _beat.UpdateBeat += OnBeat;
        FitToScreen();
    }

    public void StartRound()
    {
        SetPaused(false);
        Field.Clear();
        State.Reset();
        Spawning.duration = ItemSpawner.FirstInterval;
        Restart(Clock);
        Restart(Spawning);
        Restart(_hint);
        Hud.ShowPlaying();
        BaseUtil.SetGray(Field.Root, false);
    }

    public void Pause()
    {
        if (IsPaused || State.IsOver)
        {
            return;
        }

        SetPaused(true);
        BaseUtil.SetGray(Field.Root, true);
        Hud.ShowPaused(true);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        SetPaused(false);

        // Graying skips hidden objects, so the pause button comes back before the colour does.
        Hud.ShowPaused(false);
        BaseUtil.SetGray(Field.Root, false);
    }

    protected override void OnDestroy()
    {
        // The beat may already be gone when the whole scene goes; asking for it again would make a new one.
        if (IsAlive(_beat))
        {
            _beat!.UpdateBeat -= OnBeat;
        }

        Clock.Stop();
        Spawning.Stop();
        _hint.Stop();
        if (IsPaused)
        {
            SetPaused(false);
        }
    }

    private void OnBeat()
    {
        FitToScreen();
        if (IsPaused || State.IsOver)
        {
            return;
        }

        Field.FollowPointer();
        Field.Advance(Time.DeltaTime);
    }

    private void SpawnNext()
    {
        var spawner = _spawner ?? throw NotReady();
        var played = State.SecondsPlayed;
        var reach = Field.HalfWidth - (FallingItem.Side / 2f);
        Field.Drop(spawner.NextKind(), spawner.NextX(reach), spawner.NextSpeed(played));
        Spawning.duration = ItemSpawner.IntervalAt(played);
    }

    private void EndRound()
    {
        Clock.Stop();
        Spawning.Stop();
        _hint.Stop();
        Field.Clear();
        BaseUtil.SetGray(Field.Root, true);
        Hud.ShowOver(State.Score);
        if (AppConst.isSDK)
        {
            SDKBridge.Instance.Call("trackEvent", new object[] { "gameOver:" + State.Score });
        }
    }

    // Game time stands still while paused, so the timers and the falling items wait where they are.
    private void SetPaused(bool paused)
    {
        IsPaused = paused;
        Time.TimeScale = paused ? 0f : 1f;
    }

    private void FitToScreen()
    {
        var canvas = _canvas ?? throw NotReady();

        // The panels cover the whole visible area, which can change while the field's size stays.
        var visible = ScreenFit.Visible(canvas);
        if (visible == _arrangedFor)
        {
            return;
        }

        _arrangedFor = visible;
        var size = ScreenFit.FieldSize(canvas);
        Field.Resize(size);
        Hud.Arrange(size, visible);
    }

    private static void Restart(Timer timer)
    {
        timer.Stop();
        timer.Start();
    }

    private static InvalidOperationException NotReady() => new("The game has not been set up: call Init first.");
}
