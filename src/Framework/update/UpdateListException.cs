/// <summary>
/// No update list could be computed: a manifest could not be read, or the new manifest names files
/// that would land outside the resource directory or over the launcher's own files. <see cref="Names"/> holds what was at fault.
/// </summary>
public sealed class UpdateListException : Exception
{
    public UpdateListException(string message, IReadOnlyList<string> names, Exception? innerException = null)
        : base(message, innerException)
    {
        Names = names;
    }

    /// <summary>The offending manifest file names, or the path of the manifest that could not be read.</summary>
    public IReadOnlyList<string> Names { get; }
}
