using Engine;

/// <summary>The game code module's entry, called by the launcher once the module is loaded.</summary>
public static class App
{
    public static void Launch()
    {
        BaseLogger.Log("App.Launch");
        Timer.Init();
        var game = GameScreen.Build(new Random());
        game.StartRound();

        // The game is on screen now; the launcher's loading screen can go.
        SceneObject.FindInScene("GameStart")?.GetComponent<GameSettings>()?.SetProgress(1);
    }
}
