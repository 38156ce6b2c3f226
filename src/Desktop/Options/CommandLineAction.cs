namespace Desktop;

/// <summary>What a command line asks the executable to do.</summary>
public enum CommandLineAction
{
    Run,
    Help,
    Version,
}
