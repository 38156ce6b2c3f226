namespace Engine;

/// <summary>The application's Android activity, which the host registers with <see cref="JavaBridge.RegisterActivity"/>.</summary>
public interface IJavaActivity : IJavaObject
{
}
