/*
 * Checks what launching the game sets up and that its texts come from the sample's real language
 * table. The base class has already loaded that table and the sources, so these tests launch the
 * game, read its canvas and HUD, and compare captions per language. The last test reads the table
 * file directly, guarding the line endings and column layout that the language lookup relies on.
 */
using System.Text;
using Engine;

namespace Launcher.Tests.Game;

public sealed class GameLaunchTests : GameTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launch_logs_builds_its_canvas_with_sprites_and_sound_routing_and_hides_the_loading_screen(bool withLauncher)
    {
        Canvas? loading = null;
        // A GameStart object with a child Canvas stands in for the launcher's loading screen,
        // which the launch must disable. Without it, the launch must still succeed.
        if (withLauncher)
        {
            var start = new SceneObject("GameStart");
            loading = new SceneObject("Canvas", start).AddComponent<Canvas>();

            // Only its loading screen is wanted here, not its start-up.
            start.AddComponent<GameSettings>().Enabled = false;
        }

        var game = Launch();
        Step(1);

        Assert.Contains(LogCapture.Messages(LogType.Info), m => m.Contains("App.Launch"));
        if (loading != null)
        {
            Assert.False(loading.Enabled);
        }

        var canvas = game.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(GameScreen.ReferenceResolution, canvas.referenceResolution);
        Assert.Equal("game_basket", game.Field.Basket.GetComponent<Image>()!.sprite?.Name);
        Assert.Equal("game_backdrop", game.Field.Root.GetComponent<Image>()!.sprite?.Name);
        Assert.Equal("Master/SFX", game.SceneObject.GetComponent<AudioSource>()!.outputAudioMixerGroup?.Path);
        Assert.Equal("得分 0", game.Hud.Score.text);
        Assert.Equal("时间 60", game.Hud.TimeLeft.text);
        Assert.Equal("生命 3", game.Hud.Lives.text);
        Assert.False(game.IsPaused);
        Assert.False(game.State.IsOver);
    }

    /// <summary>
    /// The score caption reads the same in languages 1 and 2, so the pause caption is what tells
    /// them apart.
    /// </summary>
    [Theory]
    [InlineData(1, "得分 0", "暂停")]
    [InlineData(2, "得分 0", "暫停")]
    [InlineData(3, "Score 0", "Pause")]
    public void Every_caption_comes_from_the_language_table_in_each_language(int lanType, string score, string pause)
    {
        AppConst.LanType = lanType;
        var game = LaunchWithoutSpawns();
        // Fruits dropped near the right edge miss the basket and cost a life each, which ends the
        // round with score 0 and brings the game-over texts into play.
        for (var i = 0; i < RoundState.StartLives; i++)
        {
            game.Field.Drop(ItemKind.Fruit, game.Field.HalfWidth - FallingItem.Side, 2000f);
        }

        StepUntil(() => game.State.IsOver);

        Assert.Equal(score, game.Hud.Score.text);
        Assert.Equal(pause, game.Hud.PauseButton.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.text);
        var texts = game.SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.text), $"{t.SceneObject.Name} has no text"));
        // A lookup of an unknown key gives the NULL_CONTEXT text, not an empty string, so the
        // blank check above would not notice a missing key.
        Assert.All(texts, t => Assert.DoesNotContain(LanguageManager.NULL_CONTEXT, t.text));
        Assert.All(Captions.Keys, key => Assert.False(string.IsNullOrEmpty(LanguageManager.Instance.GetText(key, lanType)), key));
    }

    [Fact]
    public void The_language_table_keeps_crlf_lines_and_one_field_per_key_in_every_language()
    {
        var text = File.ReadAllText(Path.Combine(SampleResources, "PreLoads", "Lan", "Language.txt"), Encoding.UTF8);

        // Both counts agree only if each line feed follows a carriage return: "a\r\nb\r\n" has two
        // line feeds and splits into three pieces. A table with bare line feeds would load no
        // language.
        Assert.Equal(text.Count(c => c == '\n'), text.Split("\r\n").Length - 1);
        var lines = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var keys = lines[0].Split('\t');
        Assert.Equal(3, lines.Length - 1);
        Assert.All(lines, line => Assert.Equal(keys.Length, line.Split('\t').Length));
        // Subset takes the superset first: the table may hold more keys than the game and the
        // updater use, but not fewer.
        Assert.Subset(keys.ToHashSet(), Captions.Keys.Append("UI_UPDATE_TIP1").Append("UI_UPDATE_MSG_REPAIR").ToHashSet());
    }
}
