namespace Desktop;

/// <summary>One option as the help lists it; without a value name it is a flag that takes no value.</summary>
public sealed record OptionInfo(string Name, string? ValueName, string Description)
{
    public bool IsFlag => ValueName is null;
}
