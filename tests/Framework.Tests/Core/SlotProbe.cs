namespace Framework.Tests.Core;

/// <summary>Exposes the number of slots, empty ones included, so tests can see compaction.</summary>
internal sealed class SlotProbe : EventHandler
{
    public int Slots => _event.Count;
}
