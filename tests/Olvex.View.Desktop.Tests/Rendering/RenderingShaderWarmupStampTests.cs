/*
 * Checks when a ShaderWarmupStamp written to disk still holds: renderer, version and build must
 * all match those it was written with. Each row writes the same note and asks with its own
 * strings, the second row differing only in version and the third only in renderer.
 */
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingShaderWarmupStampTests
{
    private static readonly Guid Build = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "4.5 (Core Profile) Mesa 23.0.0", false)]
    [InlineData("AMD Radeon RX 6600", "4.5 (Core Profile) Mesa 22.3.6", false)]
    public void A_note_holds_only_for_the_driver_and_build_that_wrote_it(string renderer, string version, bool holds)
    {
        var folder = Directory.CreateTempSubdirectory("olvex-stamp").FullName;
        try
        {
            var path = Path.Combine(folder, "cache", "shader-warm-up.txt");
            // Nothing has been written yet, and a missing note must count as not holding. The
            // "cache" folder does not exist either, so Write has to create it.
            Assert.False(ShaderWarmupStamp.For(path, renderer, version, Build).Holds());
            ShaderWarmupStamp.For(path, "llvmpipe (LLVM 15.0.6, 256 bits)", "4.5 (Core Profile) Mesa 22.3.6", Build).Write();

            Assert.Equal(holds, ShaderWarmupStamp.For(path, renderer, version, Build).Holds());
            // Another build of the app (its shaders may differ) runs the workers again.
            Assert.False(ShaderWarmupStamp.For(path, renderer, version, Guid.NewGuid()).Holds());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
