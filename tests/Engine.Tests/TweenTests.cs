/*
 * Drives tweens by stepping frames by hand and checks values, completion times and logging. Each
 * Frames step lasts a tenth of a second of unscaled time, so the expected frame numbers follow
 * directly from the durations. The constructor gives the tests one image with zero alpha and
 * distinct colour channels, so a tween that touched the wrong channel would show.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class TweenTests : Sandbox
{
    private readonly Image _image;

    public TweenTests()
    {
        _image = new SceneObject("Splash").AddComponent<Image>();
        _image.color = new Color(0.2f, 0.4f, 0.6f, 0f);
    }

    [Fact]
    public void An_out_sine_fade_moves_only_the_alpha_and_completes_once_at_its_end()
    {
        var completions = new List<int>();
        _image.FadeAlpha(1f, 0.4f).SetEase(Ease.OutSine).OnComplete(() => completions.Add(Time.FrameCount));

        // Two frames are 0.2 of 0.4 seconds, half way, where the sine ease gives sin(π/4), about
        // 0.7071.
        Frames(2);
        Assert.Equal(MathF.Sin(MathF.PI / 4f), _image.color.a, 4);
        Assert.Equal((0.2f, 0.4f, 0.6f), (_image.color.r, _image.color.g, _image.color.b));

        Frames(1);
        Assert.Empty(completions);
        // The fade ends in frame 4; the four frames after it prove that the completion does not
        // run again.
        Frames(5);
        Assert.Equal([4], completions);
        Assert.Equal(1f, _image.color.a);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.OutSine, 0.38268343f)]
    [InlineData(Ease.InSine, 0.07612047f)]
    [InlineData(Ease.InOutSine, 0.14644662f)]
    public void Each_ease_gives_its_curve_a_quarter_of_the_way(Ease ease, float expected)
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(ease);

        // At a quarter of the way, OutSine is sin(π/8), InSine is 1 - cos(π/8) and InOutSine is (1
        // - cos(π/4)) / 2.
        FrameLoop.Step(0.25f);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void A_delayed_fade_starts_from_the_alpha_it_finds_after_the_delay_and_runs_on_game_time()
    {
        var completedAt = -1f;
        _image.FadeAlpha(0f, 0.5f).SetDelay(2f).OnComplete(() => completedAt = Time.TotalTime);
        Frames(10);
        // This change comes one second into the two-second delay, so a start value captured when
        // the fade was created would miss it.
        _image.color = _image.color with { a = 0.8f };

        Frames(10);
        Assert.Equal(0.8f, _image.color.a, 4);
        // At half speed five frames add 0.25 seconds of game time, half of the fade, which takes
        // alpha from 0.8 to 0.4.
        Time.TimeScale = 0.5f;
        Frames(5);
        Assert.Equal(0.4f, _image.color.a, 4);
        Assert.Equal(-1f, completedAt);
        Frames(5);
        Assert.Equal(2.5f, completedAt, 4);
        Assert.Equal(0f, _image.color.a);
    }

    [Fact]
    public void Fades_chained_from_completions_finish_three_seconds_after_the_first_started()
    {
        var graphics = new Graphic[] { _image, new SceneObject("a").AddComponent<Text>(), new SceneObject("b").AddComponent<Image>() };
        var finishedFrames = new List<int>();
        foreach (var graphic in graphics)
        {
            graphic.FadeAlpha(1f, 0.5f).SetEase(Ease.OutSine).OnComplete(() =>
                graphic.FadeAlpha(0f, 0.5f).SetDelay(2f).SetEase(Ease.OutSine).OnComplete(() => finishedFrames.Add(Time.FrameCount)));
        }

        // The chain takes 0.5 + 2 + 0.5 seconds, or 30 frames. In frame 29 the last fade is at 0.8
        // of its time, leaving alpha near 0.05.
        Frames(29);
        Assert.Empty(finishedFrames);
        Assert.All(graphics, g => Assert.True(g.color.a > 0f));
        Frames(5);
        Assert.Equal([30, 30, 30], finishedFrames);
        Assert.All(graphics, g => Assert.Equal(0f, g.color.a));
    }

    [Fact]
    public void A_fade_of_a_destroyed_graphic_or_a_killed_tween_ends_silently()
    {
        var other = new SceneObject("other").AddComponent<Image>();
        var completions = 0;
        var onDestroyed = _image.FadeAlpha(1f, 1f).OnComplete(() => completions++);
        var killed = other.FadeAlpha(1f, 1f).OnComplete(() => completions++);

        Frames(3);
        SceneObject.Destroy(_image.SceneObject);
        killed.Kill();
        var alphaAtKill = other.color.a;
        Frames(20);

        Assert.Equal(0, completions);
        Assert.False(onDestroyed.IsActive || onDestroyed.IsComplete || killed.IsActive || killed.IsComplete);
        Assert.Equal(alphaAtKill, other.color.a);
        Assert.DoesNotContain(LogCapture.Entries, e => e.Type != LogType.Info);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_other_tweens_go_on()
    {
        var value = 0f;
        Tween.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("completion broke"));
        var other = Tween.To(() => value, v => value = v, 1f, 0.3f);

        // The throwing tween ends in the first frame and the other needs all three, so it must
        // survive the exception.
        Frames(3);
        Assert.True(other.IsComplete);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("completion broke"));
    }
}
