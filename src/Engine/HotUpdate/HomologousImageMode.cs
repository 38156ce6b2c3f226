namespace Engine;

/// <summary>How a supplementary metadata image relates to the ahead-of-time compiled assembly it completes.</summary>
public enum HomologousImageMode
{
    /// <summary>The image is exactly the assembly the application was built with.</summary>
    Consistent,

    /// <summary>The image may hold more than the built assembly kept (a superset of its metadata).</summary>
    SuperSet,
}
