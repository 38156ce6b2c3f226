namespace Pack.Build;

/// <summary>A build stopped by problems in its input; <see cref="Errors"/> names each offender.</summary>
public sealed class ReleaseBuildException(IReadOnlyList<string> errors)
    : Exception("the release was not built:" + Environment.NewLine + string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
