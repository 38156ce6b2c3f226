using Spectre.Console;

namespace Pack.Build;

/// <summary>Shows a build's progress: a live bar on an interactive console, plain lines otherwise.</summary>
public static class ConsoleProgress
{
    /// <summary>Whether the run prints to a console a person watches, where live bars and tables fit.</summary>
    public static bool Interactive(TextWriter output) =>
        ReferenceEquals(output, Console.Out) && AnsiConsole.Profile.Capabilities.Interactive && !Console.IsOutputRedirected;

    public static T WithProgressBar<T>(Func<IBuildProgress, T> work) =>
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(context => work(new Bar(context.AddTask("building"))));

    public sealed class PlainLines(TextWriter output) : IBuildProgress
    {
        public void Report(string step, int done, int total) => output.WriteLine($"[{done}/{total}] {step}");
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
