using System.Collections;

namespace Engine;

/// <summary>
/// The engine's frame loop. One <see cref="Step"/> is one frame: main-thread hand-overs, starts,
/// pointer input, fixed steps (as many as the game time owes), per-frame updates, stepwise tasks and
/// repeating invocations, then late updates. The window and the tests drive it with their own clock.
/// Each callback of game code runs on its own: one that throws is logged and the frame goes on.
/// </summary>
public static class FrameLoop
{
    private static readonly List<TaskHandle> Tasks = [];
    private static readonly List<RepeatingInvocation> Invocations = [];
    private static Component[] _snapshot = new Component[64];
    private static double _fixedOwed;

    /// <summary>Number of stepwise tasks still running, for diagnostics and tests.</summary>
    public static int RunningTaskCount => Tasks.Count(t => !t.IsDone);

    public static void Step(float seconds)
    {
        FrameLoopThread.Record();
        Time.BeginFrame(seconds);
        MainThread.Drain();

        var count = Snapshot();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Callbacks.Run(static c => c.Start(), c, nameof(Component.Start), c);
            }
        }

        Array.Clear(_snapshot, 0, count);
        PointerInput.Dispatch();
        RunFixedSteps();
        ForEachActive(static c => c.Update(), nameof(Component.Update));
        ResumeTasks();
        RunInvocations();
        ForEachActive(static c => c.LateUpdate(), nameof(Component.LateUpdate));
    }

    private static void RunFixedSteps()
    {
        _fixedOwed += Time.DeltaTime;
        var frameDelta = Time.DeltaTime;
        Time.OverrideDelta(Time.FixedDeltaTime);
        try
        {
            // The small tolerance keeps float frame lengths such as 0.1 s from losing a step to rounding.
            while (_fixedOwed + 1e-6 >= Time.FixedDeltaTime)
            {
                _fixedOwed -= Time.FixedDeltaTime;
                ForEachActive(static c => c.FixedUpdate(), nameof(Component.FixedUpdate));
            }
        }
        finally
        {
            Time.OverrideDelta(frameDelta);
        }
    }

    private static void ForEachActive(Action<Component> call, string what)
    {
        var count = Snapshot();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Callbacks.Run(call, c, what, c);
            }
        }

        Array.Clear(_snapshot, 0, count);
    }

    private static int Snapshot()
    {
        var components = Scene.Components;
        if (_snapshot.Length < components.Count)
        {
            _snapshot = new Component[components.Count * 2];
        }

        components.CopyTo(_snapshot);
        return components.Count;
    }

    private static void ResumeTasks()
    {
        var count = Tasks.Count;
        for (var i = 0; i < count && i < Tasks.Count; i++)
        {
            var task = Tasks[i];
            if (task.ReadyToResume)
            {
                task.Advance();
            }
        }

        Tasks.RemoveAll(static t => t.IsDone);
    }

    private static void RunInvocations()
    {
        var count = Invocations.Count;
        for (var i = 0; i < count && i < Invocations.Count; i++)
        {
            var invocation = Invocations[i];
            if (!invocation.RunDue())
            {
                invocation.Cancelled = true;
            }
        }

        Invocations.RemoveAll(static i => i.Cancelled);
    }

    internal static TaskHandle StartTask(Component owner, IEnumerator routine)
    {
        owner.HasScheduledWork = true;
        var task = new TaskHandle(owner, routine);
        task.Advance();
        if (!task.IsDone)
        {
            Tasks.Add(task);
        }

        return task;
    }

    internal static void StopTasksOf(Component owner)
    {
        foreach (var task in Tasks)
        {
            if (task.Owner == owner)
            {
                task.Stop();
            }
        }
    }

    internal static void AddInvoke(Component target, string methodName, float delay, float interval)
    {
        Invocations.Add(new RepeatingInvocation(target, methodName, delay, interval));
        target.HasScheduledWork = true;
    }

    internal static void CancelInvokes(Component target, string? methodName)
    {
        foreach (var invocation in Invocations)
        {
            if (invocation.Target == target && (methodName is null || invocation.MethodName == methodName))
            {
                invocation.Cancelled = true;
            }
        }
    }

    /// <summary>Drops the tasks and invocations of a component that is being destroyed.</summary>
    internal static void Forget(Component component)
    {
        if (!component.HasScheduledWork)
        {
            return;
        }

        StopTasksOf(component);
        CancelInvokes(component, null);
    }

    internal static void Reset()
    {
        foreach (var task in Tasks)
        {
            task.Stop();
        }

        Tasks.Clear();
        Invocations.Clear();
        _fixedOwed = 0;
        Array.Clear(_snapshot);
    }
}
