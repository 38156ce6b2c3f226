using Engine;
using ResMgr;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>The sample game's screen drawn frame after frame by the window's renderer, as the window host draws it.</summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly VirtualDisplay display = VirtualDisplay.Shared;

    private const float Frame = 1f / 60f;

    public void Dispose() => EngineRuntime.Reset();

    [WindowFact]
    public void After_the_first_second_drawing_a_frame_of_the_running_game_allocates_nothing()
    {
        EngineRuntime.Reset();
        Device.ScreenWidth = (int)RenderWindow.Size.X;
        Device.ScreenHeight = (int)RenderWindow.Size.Y;
        AppConst.LanType = 1;
        SourceResLoader.SourceRoot = Path.Combine(SampleSources.SampleDir, "Assets", "ManagedResources");
        ResourcesManager.Instance.Initialize(false, () => { });
        var loaded = false;
        LanguageManager.Instance.Init(() => loaded = true);
        Assert.True(loaded, "the sample's language table did not load");
        App.Launch();
        using var window = new RenderWindow(display);
        for (var i = 0; i < 60; i++)
        {
            FrameLoop.Step(Frame);
            window.Draw();
        }

        // Three more seconds of play: items fall and the time left changes. Only a frame that shows something
        // for the first time (a graphic, a picture, a text's new wording) may allocate, for its first drawing.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var wordings = new HashSet<(Engine.Text, string)>();
        var allocated = new List<string>();
        var steadyFrames = 0;
        for (var i = 0; i < 180; i++)
        {
            FrameLoop.Step(Frame);
            var firstShowing = false;
            foreach (var item in CanvasWalk.Collect(RenderWindow.Size))
            {
                firstShowing |= seen.Add(item.Graphic);
                firstShowing |= item.Graphic is Engine.Image { sprite: { } sprite } && seen.Add(sprite.Texture);
                firstShowing |= item.Graphic is Engine.Text text && wordings.Add((text, text.text));
            }

            var bytes = window.Draw();
            if (!firstShowing)
            {
                steadyFrames++;
                if (bytes != 0)
                {
                    allocated.Add($"{bytes} B in frame {Time.FrameCount}");
                }
            }
        }

        Assert.InRange(steadyFrames, 150, 180);
        Assert.Empty(allocated);
    }
}
