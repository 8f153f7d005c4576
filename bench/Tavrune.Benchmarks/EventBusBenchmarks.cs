using BenchmarkDotNet.Attributes;

namespace Tavrune.Benchmarks;

/// <summary>
/// A dispatch of a float payload (as the car's z is sent every frame) to 1,000 listeners; and a
/// dispatch to 200 in which one is pooled and another spawned, as notes and buildings come and go
/// along the road every frame: that one should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private const int Live = 200;

    private readonly List<Counter> counters = [];
    private readonly Action<object?>[] churners = new Action<object?>[Live + 1];
    private int oldest;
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

        for (var i = 0; i < churners.Length; i++)
        {
            churners[i] = counters[i].Handle;
        }

        // The first listener swaps the oldest for a new one during each dispatch.
        EventCenter.AddListener(EventEnum.RoleLen, Swap);
        for (var i = 0; i < Live; i++)
        {
            EventCenter.AddListener(EventEnum.RoleLen, churners[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EventCenter.Clear();

    [Benchmark(Description = "EventCenter.Dispatch to 1,000 listeners")]
    public void Dispatch() => EventCenter.Dispatch(EventEnum.ZChange, z += 0.5f);

    [Benchmark(Description = "EventCenter.Dispatch to 200 listeners, one pooled and one spawned during it")]
    public void DispatchWhileTheRoadChanges() => EventCenter.Dispatch(EventEnum.RoleLen, z += 0.5f);

    private void Swap(object? payload)
    {
        EventCenter.RemoveListener(EventEnum.RoleLen, churners[oldest]);
        EventCenter.AddListener(EventEnum.RoleLen, churners[(oldest + Live) % churners.Length]);
        oldest = (oldest + 1) % churners.Length;
    }
}
