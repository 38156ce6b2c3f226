/*
 * Checks that the level filter sink judges a whole batch by its type: the batch reaches the inner
 * sink in one WriteBatch call, or nothing does.
 */
using Engine;

namespace Desktop.Tests;

public sealed class LevelFilterSinkTests
{
    [Theory]
    [InlineData(LogLevel.All, LogType.Info, true)]
    [InlineData(LogLevel.Warn, LogType.Info, false)]
    [InlineData(LogLevel.Warn, LogType.Warning, true)]
    [InlineData(LogLevel.Error, LogType.Warning, false)]
    [InlineData(LogLevel.Off, LogType.Error, false)]
    public void A_batch_passes_whole_as_one_batch_or_not_at_all(LogLevel level, LogType type, bool passes)
    {
        var inner = new RecordingSink();

        new LevelFilterSink(inner, level).WriteBatch(type, ["one", "two"]);

        Assert.Equal(passes ? ["one|two"] : [], inner.Batches);
    }

    private sealed class RecordingSink : ILogSink
    {
        public List<string> Batches { get; } = [];

        public void Write(LogType type, string message) => Batches.Add(message);

        /// <summary>
        /// The bar keeps batch boundaries visible: one batch of two gives "one|two", while two
        /// Write calls would give two entries and fail.
        /// </summary>
        public void WriteBatch(LogType type, IReadOnlyList<string> messages) => Batches.Add(string.Join('|', messages));
    }
}
