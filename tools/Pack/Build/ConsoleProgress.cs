using Spectre.Console;

namespace Pack.Build;

/// <summary>Shows a build's progress: a live bar on an interactive console, plain lines otherwise.</summary>
public static class ConsoleProgress
{
    public static bool Interactive => AnsiConsole.Profile.Capabilities.Interactive && !Console.IsOutputRedirected;

    public static T WithProgressBar<T>(Func<IBuildProgress, T> work) =>
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(context => work(new Bar(context.AddTask("building"))));

    public sealed class PlainLines : IBuildProgress
    {
        public void Report(string step, int done, int total) => Console.WriteLine($"[{done}/{total}] {step}");
    }

    private sealed class Bar(ProgressTask task) : IBuildProgress
    {
        public void Report(string step, int done, int total)
        {
            task.Description = Markup.Escape(step);
            task.MaxValue = total;
            task.Value = done;
        }
    }
}
