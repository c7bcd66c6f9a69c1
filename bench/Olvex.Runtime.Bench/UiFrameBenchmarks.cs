using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Olvex.Runtime.Bench;

/// <summary>Per-frame CPU cost of layout, input routing and draw-list building for 1,000 shown and 5,000 hidden elements.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UiFrameBenchmarks
{
    private BenchScene bench = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchScene();
        Console.WriteLine($"// shown elements: {bench.ShownElements}, hidden objects: {bench.HiddenElements}");
    }

    /// <summary>The pointer moves over the list (hover changes), nothing changes size: layout stays clean.</summary>
    [Benchmark]
    public void FrameWithPointerMoving()
    {
        frame++;
        bench.Scene.Input.PointerPosition = new Vector2(300, 100 + frame % 600);
        bench.Frame();
    }

    /// <summary>The wheel scrolls every frame, so the whole canvas is laid out again each frame.</summary>
    [Benchmark]
    public void FrameWithWheelScrolling()
    {
        frame++;
        var input = bench.Scene.Input;
        input.PointerPosition = new Vector2(300, 400);
        input.Wheel = frame % 200 < 100 ? -0.25f : 0.25f;
        bench.Frame();
    }

    /// <summary>A full layout of the canvas on its own, forced every time.</summary>
    [Benchmark]
    public void FullLayout()
    {
        bench.Scene.Ui.MarkDirty();
        bench.Scene.Ui.ResolveLayout();
    }
}
