// One frame of the loop over 10,000 behaviours with an empty update, against a plain loop that
// calls an interface method on the same 10,000 objects. The ratio is the loop's own overhead.
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Benchmarks.Core;

[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public const int Count = 10_000;

    private GameHost host = null!;
    private ITicker[] plain = null!;

    public interface ITicker { void Tick(); }

    public sealed class EmptyUpdate : Behaviour, ITicker
    {
        public int Calls;
        protected override void Update() => Calls++;
        public void Tick() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The loop alone: no draw list, as the plain loop draws nothing either.
        host = new GameHost(new HostOptions { Output = HostOutput.None });
        plain = new ITicker[Count];
        for (int i = 0; i < Count; i++) plain[i] = new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        host.Step(); // start them all
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainInterfaceLoop()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => host.Step(0.001);
}
