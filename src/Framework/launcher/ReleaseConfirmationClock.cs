using Engine;

/// <summary>Counts the real seconds the game runs after App.Launch returned and confirms the release when they are reached.</summary>
public sealed class ReleaseConfirmationClock : Component
{
    public float seconds = ReleaseConfirmation.DefaultSeconds;

    private double _ran;

    protected override void Update()
    {
        _ran += Time.UnscaledDeltaTime;
        if (_ran < seconds)
        {
            return;
        }

        ReleaseConfirmation.Confirm();
        SceneObject.Destroy(SceneObject);
    }
}
