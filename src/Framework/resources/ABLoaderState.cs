namespace ResMgr;

/// <summary>Where one bundle loader stands.</summary>
public enum ABLoaderState
{
    Wait = 0,
    Loading = 1,
    Success = 2,
    Failed = 3,
    Release = 4,
}
