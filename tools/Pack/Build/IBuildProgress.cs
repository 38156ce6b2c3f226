namespace Pack.Build;

/// <summary>Receives the build's progress: the step just started and how far the build is.</summary>
public interface IBuildProgress
{
    void Report(string step, int done, int total);
}
