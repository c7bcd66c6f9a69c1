/*
 * Toggles the scene's hidden panel with and without frames in between, which separates the cost of
 * SetActive from that of the frames after it.
 */
using BenchmarkDotNet.Attributes;

namespace Olvex.Runtime.Bench;

/// <summary>Showing and hiding a subtree of 1,000 objects, each followed by a frame.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ShowHideBenchmarks
{
    private BenchScene bench = null!;

    [GlobalSetup]
    public void Setup() => bench = new BenchScene();

    [Benchmark]
    public void ShowThenHideSubtree()
    {
        bench.Panel.SetActive(true);
        bench.Frame();
        bench.Panel.SetActive(false);
        bench.Frame();
    }

    [Benchmark]
    public void ShowAndHideWithoutFrames()
    {
        // Ends hidden, as Setup left it, so each invocation starts from the same state.
        bench.Panel.SetActive(true);
        bench.Panel.SetActive(false);
    }
}
