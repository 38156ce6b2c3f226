/// <summary>Score, lives and clock of one round; the round ends when the clock or the lives run out.</summary>
public sealed partial class RoundState
{
    public const int RoundSeconds = 60;
    public const int StartLives = 3;

    public int Score { get; private set; }

    public int Lives { get; private set; } = StartLives;

    public int SecondsLeft { get; private set; } = RoundSeconds;

    public bool IsOver { get; private set; }

    public int SecondsPlayed => RoundSeconds - SecondsLeft;

    /// <summary>Raised whenever score, lives or clock change.</summary>
    public event Action? Changed;

    /// <summary>Raised once per round, when it ends.</summary>
    public event Action? Ended;

    public void Reset()
    {
        Score = 0;
        Lives = StartLives;
        SecondsLeft = RoundSeconds;
        IsOver = false;
        Changed?.Invoke();
    }

    public void Catch(ItemKind kind)
    {
        if (IsOver)
        {
            return;
        }

        if (kind == ItemKind.Bomb)
        {
            LoseLife();
            return;
        }

        var points = ItemKinds.PointsOf(kind);
        AdjustPoints(kind, ref points);
        Score += points;
        Changed?.Invoke();
    }

    /// <summary>Where a later release of the game changes what a catch is worth.</summary>
    partial void AdjustPoints(ItemKind kind, ref int points);

    /// <summary>Letting a bomb through is the point; letting anything else through costs a life.</summary>
    public void Miss(ItemKind kind)
    {
        if (!IsOver && kind != ItemKind.Bomb)
        {
            LoseLife();
        }
    }

    public void TickSecond()
    {
        if (IsOver)
        {
            return;
        }

        SecondsLeft--;
        Changed?.Invoke();
        if (SecondsLeft <= 0)
        {
            End();
        }
    }

    private void LoseLife()
    {
        Lives--;
        Changed?.Invoke();
        if (Lives <= 0)
        {
            End();
        }
    }

    private void End()
    {
        IsOver = true;
        Ended?.Invoke();
    }
}
