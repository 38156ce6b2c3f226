namespace Desktop;

/// <summary>
/// The command line split into the options it names and their texts, before any value is read: an
/// option's value is the next argument (whatever it looks like) or follows "=" or ":" in the same one;
/// a flag takes "true" or "false" only that way. The first misplaced argument is the error.
/// </summary>
public sealed class OptionTokens
{
    private readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);

    private OptionTokens()
    {
    }

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>True when anything but "--version" was given.</summary>
    public bool HasOthers { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The option's last text; a flag's is "true" or "false"; null when the option was not given.</summary>
    public string? Value(string name) => _values.TryGetValue(name, out var texts) ? texts[^1] : null;

    public static OptionTokens Read(IReadOnlyList<string> args, IReadOnlyList<OptionInfo> options)
    {
        var tokens = new OptionTokens();
        string? unrecognized = null;
        string? missing = null;
        var onlyArguments = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--version" && !onlyArguments)
            {
                tokens.Version = true;
                continue;
            }

            tokens.HasOthers = true;
            if (onlyArguments)
            {
                unrecognized ??= arg;
                continue;
            }

            if (arg is "--help" or "-h" or "-?" or "/h" or "/?")
            {
                tokens.Help = true;
                continue;
            }

            if (arg == "--")
            {
                onlyArguments = true;
                continue;
            }

            var (name, attached) = Split(arg, options);
            if (Find(options, name) is not { } option)
            {
                unrecognized ??= arg;
                continue;
            }

            if (option.IsFlag)
            {
                var text = attached ?? (i + 1 < args.Count && IsBoolean(args[i + 1]) ? args[++i] : "true");
                if (!IsBoolean(text))
                {
                    unrecognized ??= text;
                    continue;
                }

                tokens.Add(name, text.ToLowerInvariant());
                continue;
            }

            var value = attached ?? (i + 1 < args.Count ? args[++i] : null);
            if (value is null)
            {
                missing ??= name;
                continue;
            }

            tokens.Add(name, value);
        }

        tokens.Error = unrecognized is not null ? $"Unrecognized command or argument '{unrecognized}'."
            : tokens.Repeated(options) is { } repeated ? repeated
            : missing is not null ? $"Required argument missing for option: '{missing}'."
            : null;
        return tokens;
    }

    /// <summary>"--app=DIR" and "--app:DIR" name the option and its value in one argument; an empty value counts as none.</summary>
    private static (string Name, string? Value) Split(string arg, IReadOnlyList<OptionInfo> options)
    {
        var at = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOfAny(['=', ':']) : -1;
        if (at < 0 || Find(options, arg[..at]) is null)
        {
            return (arg, null);
        }

        var value = arg[(at + 1)..];
        return (arg[..at], value.Length == 0 ? null : value);
    }

    private static OptionInfo? Find(IReadOnlyList<OptionInfo> options, string name)
    {
        foreach (var option in options)
        {
            if (option.Name == name)
            {
                return option;
            }
        }

        return null;
    }

    private static bool IsBoolean(string text) =>
        string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);

    private void Add(string name, string text)
    {
        if (!_values.TryGetValue(name, out var texts))
        {
            texts = [];
            _values.Add(name, texts);
        }

        texts.Add(text);
    }

    private string? Repeated(IReadOnlyList<OptionInfo> options)
    {
        foreach (var option in options)
        {
            if (!option.IsFlag && _values.TryGetValue(option.Name, out var texts) && texts.Count > 1)
            {
                return $"Option '{option.Name}' expects a single argument but {texts.Count} were provided.";
            }
        }

        return null;
    }
}
