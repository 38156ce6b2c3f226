namespace Engine;

/// <summary>Something a stepwise task can wait for: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IPendingRequest
{
    bool IsDone { get; }
}
