namespace Engine;

/// <summary>
/// A data object the engine stores as JSON of its public fields (fields marked
/// <see cref="NonSerializedAttribute"/> are left out) and reads back into a new instance.
/// </summary>
public abstract class DataAsset : Asset
{
    /// <summary>Called by the engine right before the fields are written.</summary>
    public virtual void RebuildBeforeStore()
    {
    }

    /// <summary>Called by the engine right after the fields have been read.</summary>
    public virtual void RebuildAfterRead()
    {
    }
}
