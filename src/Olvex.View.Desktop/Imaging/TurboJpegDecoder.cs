using System.Buffers;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// JPEG to RGBA (with its mip chain, see <see cref="DecodeBuffer"/>) through the system's libturbojpeg. The library is looked up once; without it
/// <see cref="IsAvailable"/> is false and every decode returns null.
/// </summary>
public sealed unsafe class TurboJpegDecoder : IImageDecoder
{
    private readonly TurboJpegNative? native;
    private readonly TurboJpegScalingFactor[] factors;
    private readonly ImageLimits limits;
    /// <summary>Buffers for scaled decodes on their way to being averaged down: a few of each size kept, none over 16 MiB.</summary>
    private readonly ArrayPool<byte> shrinkBuffers = ArrayPool<byte>.Create(16 * 1024 * 1024, 4);
    /// <summary>Splits large pictures over the cores; null on a machine with too few of them.</summary>
    private readonly SplitJpegDecoder? split;
    private readonly ILogger? log;
    private readonly IAbandonedBuffers? abandoned;

    /// <summary>Pictures from this many pixels on decode split over the cores.</summary>
    public const long SplitFromPixels = 4_000_000;

    /// <param name="abandoned">Told the size of each buffer a failed decode lets go.</param>
    public TurboJpegDecoder(ImageLimits? limits = null, ILogger? log = null, IAbandonedBuffers? abandoned = null)
        : this(TurboJpegNative.TryLoad(), limits, Environment.ProcessorCount - 1, log, abandoned) { }

    /// <param name="workers">Threads for a split decode; below 3 (a machine of fewer than 4 cores) pictures decode whole.</param>
    internal TurboJpegDecoder(TurboJpegNative? native, ImageLimits? limits, int workers = 0, ILogger? log = null, IAbandonedBuffers? abandoned = null)
    {
        this.native = native;
        this.limits = limits ?? ImageLimits.Default;
        this.log = log;
        this.abandoned = abandoned;
        factors = native?.ScalingFactors().OrderByDescending(f => (double)f.Num / f.Denom).ToArray() ?? [];
        // The split's threads give way to the frame's drawing: a large picture decodes on the cores
        // the renderer leaves idle instead of making the frames beside it late.
        if (native is not null && workers >= 3) split = new SplitJpegDecoder(native, workers, new YieldingWorkers(workers));
    }

    /// <summary>Where the last split decode's time went (nothing when none ran).</summary>
    public SplitDecodeTimes? LastSplitTimes => split?.LastTimes;

    /// <summary>
    /// Decodes the whole picture into <paramref name="buffer"/> over the cores when it is large and
    /// splits exactly; false (logged with the reason for a large picture) when it must decode whole.
    /// </summary>
    private bool TrySplit(ReadOnlySpan<byte> data, int width, int height, DecodeBuffer buffer)
    {
        if (split is null || (long)width * height < SplitFromPixels) return false;
        string reason;
        try
        {
            if (split.TryDecode(data, buffer.Pixels, out reason))
            {
                log?.LogDebug("A {Width}x{Height} JPEG decoded over the cores: {Times}.", width, height, split.LastTimes);
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the split path must not cost the user a picture the library reads.
            log?.LogWarning("The split decode of a {Width}x{Height} JPEG failed: {Error}", width, height, e);
            return false;
        }
        log?.LogDebug("A {Width}x{Height} JPEG decodes on one core: {Reason}.", width, height, reason);
        return false;
    }

    public bool IsAvailable => native is not null;

    public DecodedImage? Decode(ReadOnlySpan<byte> data) => Decode(data, default);

    /// <summary>
    /// A picture larger than <paramref name="bound"/> decodes at the library's smallest scale that
    /// still covers the bound, and that is then averaged down to fit it.
    /// </summary>
    public DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound)
    {
        if (native is null || data.Length < 4) return null;
        var handle = native.InitDecompress();
        if (handle == 0) return null;
        try
        {
            fixed (byte* jpeg = data)
            {
                if (native.DecompressHeader(handle, jpeg, data.Length, out int width, out int height) != 0) return null;
                if (bound.IsValid)
                {
                    var (bw, bh) = bound.Fit(width, height);
                    if (bw < width || bh < height) return DecodeShrunk(handle, jpeg, data.Length, width, height, bw, bh);
                }
                var size = FittingSize(width, height);
                if (size is not var (w, h)) return null;
                var buffer = new DecodeBuffer(w, h, abandoned);
                if (w == width && h == height && TrySplit(data, width, height, buffer))
                    return new DecodedImage(w, h, buffer.Finish(), buffer.MipLevels);
                int rc;
                fixed (byte* destination = buffer.Pixels)
                    rc = native.Decompress(handle, jpeg, data.Length, destination, w, h);
                // A non-zero result can be a warning on a picture that still decoded; a
                // truncated file is refused rather than shown half grey.
                if (rc != 0)
                {
                    buffer.Abandon();
                    return null;
                }
                return new DecodedImage(w, h, buffer.Finish(), buffer.MipLevels);
            }
        }
        finally
        {
            native.Destroy(handle);
        }
    }

    private DecodedImage? DecodeShrunk(nint handle, byte* jpeg, int length, int width, int height, int targetWidth, int targetHeight)
    {
        var (w, h) = (width, height);
        foreach (var f in factors)
        {
            if (f.Num > f.Denom) continue;
            int sw = f.Scale(width), sh = f.Scale(height);
            if (sw >= targetWidth && sh >= targetHeight && sw <= w) (w, h) = (sw, sh);
        }
        if (!limits.MayShrinkFrom(w, h)) return null;
        // The scaled decode lives only until it is averaged down: a pooled buffer, so a grid of
        // thumbnails arriving does not leave one large array per picture to the collector.
        var decoded = shrinkBuffers.Rent(checked(w * h * 4));
        try
        {
            int rc;
            fixed (byte* destination = decoded)
                rc = native!.Decompress(handle, jpeg, length, destination, w, h);
            if (rc != 0) return null;
            var buffer = new DecodeBuffer(targetWidth, targetHeight);
            var shrink = new BoxDownscaler(w, h, targetWidth, targetHeight, buffer.Pixels);
            int stride = w * 4;
            for (int y = 0; y < h; y++) shrink.AddRow(decoded.AsSpan(y * stride, stride));
            return new DecodedImage(targetWidth, targetHeight, buffer.Finish(), buffer.MipLevels);
        }
        finally
        {
            shrinkBuffers.Return(decoded);
        }
    }

    /// <summary>
    /// A large picture that splits over the cores comes out complete at once. Another picture
    /// larger than the preview comes out as soon as its preview level (decoded directly at that
    /// scale) and the smaller ones are in; a worker decodes the full picture alongside and builds
    /// the levels between, then marks it complete. Others decode whole.
    /// </summary>
    public DecodedImage? DecodeEarly(ReadOnlySpan<byte> data)
    {
        if (native is null || data.Length < 4) return null;
        var handle = native.InitDecompress();
        if (handle == 0) return null;
        try
        {
            fixed (byte* jpeg = data)
            {
                if (native.DecompressHeader(handle, jpeg, data.Length, out int width, out int height) != 0) return null;
                var layout = limits.Fits(width, height) ? MipChainLayout.For(width, height) : null;
                int level = layout?.PreviewLevel() ?? 0;
                // The preview must be a scale the library decodes to, exactly the level's size.
                int scale = 1 << level;
                bool early = layout is not null && level > 0 && width % scale == 0 && height % scale == 0
                    && factors.Any(f => f.Num * scale == f.Denom);
                if (!early) return Decode(data);

                var buffer = new DecodeBuffer(width, height, abandoned);
                if (TrySplit(data, width, height, buffer)) return new DecodedImage(width, height, buffer.Finish(), buffer.MipLevels);
                var pending = new PendingPixels(level);
                var previewIn = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                // The worker's state rather than a closure: this call's frame must not hold the buffer for it.
                Task.Factory.StartNew(static state => ((FinerLevels)state!).Decode(), new FinerLevels(this, data.ToArray(), buffer, pending, previewIn.Task),
                    CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
                bool previewDecoded = false;
                try
                {
                    int rc;
                    fixed (byte* destination = &buffer.Pixels[layout!.LevelOffset(level)])
                        rc = native.Decompress(handle, jpeg, data.Length, destination, layout.LevelWidth(level), layout.LevelHeight(level));
                    if (rc != 0) return null;
                    MipChainBuilder.Build(buffer.Pixels, layout, level + 1);
                    previewDecoded = true;
                    return new DecodedImage(width, height, buffer.Pixels, buffer.MipLevels) { Pending = pending };
                }
                finally
                {
                    // Without a preview nobody gets the buffer, and the worker lets it go when it ends.
                    previewIn.SetResult(previewDecoded);
                }
            }
        }
        finally
        {
            native.Destroy(handle);
        }
    }

    /// <summary>The full decode of a picture whose preview comes out first, as its worker's state.</summary>
    private sealed class FinerLevels(TurboJpegDecoder decoder, byte[] encoded, DecodeBuffer buffer, PendingPixels pending, Task<bool> previewIn)
    {
        private DecodeBuffer? buffer = buffer;

        /// <summary>Runs once. The buffer is taken out first: the task keeps its state, and must not keep the buffer once it is let go.</summary>
        public void Decode()
        {
            var taken = buffer!;
            buffer = null;
            decoder.DecodeFinerLevels(encoded, taken, pending, previewIn);
        }
    }

    /// <summary>
    /// Decodes the full picture and builds the levels down to the preview; the picture is complete
    /// once the preview is in too. When the preview failed, the buffer is let go here, after this
    /// decode no longer writes to it; when only this decode failed, the preview stays shown.
    /// </summary>
    private void DecodeFinerLevels(byte[] encoded, DecodeBuffer buffer, PendingPixels pending, Task<bool> previewIn)
    {
        bool decoded = false;
        try
        {
            var handle = native!.InitDecompress();
            if (handle == 0) return;
            try
            {
                int rc;
                fixed (byte* jpeg = encoded)
                fixed (byte* destination = buffer.Pixels)
                    rc = native.Decompress(handle, jpeg, encoded.Length, destination, buffer.Layout!.Width, buffer.Layout.Height);
                if (rc != 0) return;
            }
            finally
            {
                native.Destroy(handle);
            }
            buffer.Finish(1, pending.FilledFromLevel - 1);
            decoded = true;
        }
        finally
        {
            bool previewShown = previewIn.GetAwaiter().GetResult();
            if (!previewShown)
            {
                buffer.Abandon();
            }
            else if (decoded)
            {
                pending.Complete();
            }
            else
            {
                buffer.Settle();
                pending.Fail();
            }
        }
    }

    /// <summary>The full size when it fits the limits, else the largest direct scale that does.</summary>
    private (int Width, int Height)? FittingSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (limits.Fits(width, height)) return (width, height);
        foreach (var f in factors)
        {
            if (f.Num >= f.Denom) continue;
            int w = f.Scale(width), h = f.Scale(height);
            if (limits.Fits(w, h)) return (w, h);
        }
        return null;
    }
}
