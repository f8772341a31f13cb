/*
 * Measures the time and allocation of calling a Callback with ten subscribers, filled once in
 * Setup, and of drawing one number from a fixed-seed Well512.
 */
using BenchmarkDotNet.Attributes;
using Vantrel.Maths.Random;
using Vantrel.Patterns.Observer;

namespace Bench;

/// <summary>The shared library's hot paths: raising an event list and stepping the generator.</summary>
[MemoryDiagnoser]
public class VantrelBenchmarks
{
    private sealed class Counter
    {
        public int Calls;

        public void Handle(CallbackData? data) => Calls++;
    }

    private readonly Callback _tenSubscribers = new();
    private readonly Well512 _random = new(12345);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
        {
            // A new Counter each time makes ten delegates with separate targets, not one added ten
            // times.
            _tenSubscribers.Add(new Counter().Handle);
        }
    }

    [Benchmark]
    public void CallbackCallTenSubscribers() => _tenSubscribers.Call(CallbackData.Empty);

    [Benchmark]
    public uint Well512NextUint() => _random.NextUint();
}
