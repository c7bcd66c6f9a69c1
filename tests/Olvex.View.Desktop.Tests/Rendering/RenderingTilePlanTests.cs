using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingTilePlanTests
{
    [Theory]
    [InlineData(8192, 4096, 16384, int.MaxValue, 1, 16384)]
    [InlineData(20000, 10000, 16384, int.MaxValue, 2, 16384)]
    [InlineData(2048, 1024, 1024, int.MaxValue, 3, 1024)]
    [InlineData(8192, 4096, 16384, 2304, 4, 2304)]    // narrow strips on request
    [InlineData(6000, 3000, 16384, 2304, 3, 2304)]
    [InlineData(8192, 4096, 16384, 1216, 8, 1216)]
    [InlineData(32768, 16384, 16384, 1216, 15, 2432)] // too many narrow strips: twice as wide
    public void Strips_cover_every_column_once_and_fit_the_gpu(int width, int height, int max, int stripColumns, int expectedTiles, int widest)
    {
        var plan = TilePlan.Plan(width, height, max, stripColumns)!;
        Assert.Equal(expectedTiles, plan.Count);
        Assert.Equal(0, plan[0].Start);
        Assert.Equal(width, plan[^1].End);
        for (int i = 1; i < plan.Count; i++) Assert.Equal(plan[i - 1].End, plan[i].Start);
        foreach (var (start, end, left, right) in plan)
        {
            int strip = left + end - start + right;
            Assert.True(strip <= widest, $"strip of {strip} columns");
            if (plan.Count > 1) Assert.True(strip % TilePlan.WidthStep == 0 && left > 0 && right >= left, $"{left}+{end - start}+{right}");
            // Strips start on the step too, so a strip's smaller levels are blocks of the picture's.
            if (plan.Count > 1) Assert.Equal(0, start % TilePlan.WidthStep);
        }
    }

    [Theory]
    [InlineData(4096, 4096, 2048)]   // taller than the GPU allows
    [InlineData(65536, 1024, 4096)]  // more strips than a picture is cut into
    public void Pictures_that_cannot_be_tiled_are_refused(int width, int height, int max) =>
        Assert.Null(TilePlan.Plan(width, height, max));
}
