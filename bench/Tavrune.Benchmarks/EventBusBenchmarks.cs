using BenchmarkDotNet.Attributes;

namespace Tavrune.Benchmarks;

/// <summary>A dispatch of a float payload (as the car's z is sent every frame) to 1,000 listeners.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private readonly List<Counter> counters = [];
    private float z;

    public sealed class Counter
    {
        public float Sum;

        public void Handle(object? payload) => Sum += (float)payload!;
    }

    [GlobalSetup]
    public void Setup()
    {
        EventCenter.Clear();
        for (var i = 0; i < 1000; i++)
        {
            var counter = new Counter();
            counters.Add(counter);
            EventCenter.AddListener(EventEnum.ZChange, counter.Handle);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EventCenter.Clear();

    [Benchmark(Description = "EventCenter.Dispatch to 1,000 listeners")]
    public void Dispatch() => EventCenter.Dispatch(EventEnum.ZChange, z += 0.5f);
}
