namespace Update.Tests.Support;

public static class TestData
{
    /// <summary>Deterministic bytes, different for each seed.</summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Polls until the condition holds; only for waits on real I/O.</summary>
    public static void WaitUntil(Func<bool> condition, int timeoutMs = 20000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("condition not met in time");
            }

            Thread.Sleep(5);
        }
    }
}
