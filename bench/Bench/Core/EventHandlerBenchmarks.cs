/*
 * Registers 100 callbacks once on each of two handlers, then measures a send without and with an
 * argument.
 */
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Sending to 100 callbacks must allocate nothing: the memory column should read "-".</summary>
public class EventHandlerBenchmarks
{
    private readonly EventHandler _handler = new(100);
    private readonly EventHandler<int> _argumentHandler = new(100);
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 100; i++)
        {
            // Both handlers' callbacks add to one running sum, never reset between invocations;
            // returning it gives each benchmark a result.
            _handler.Add(() => _sum++);
            _argumentHandler.Add(v => _sum += v);
        }
    }

    [Benchmark(Baseline = true)]
    public int Send()
    {
        _handler.Send();
        return _sum;
    }

    [Benchmark]
    public int SendWithArgument()
    {
        _argumentHandler.Send(1);
        return _sum;
    }
}
