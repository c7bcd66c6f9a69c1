namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// The RGBA buffer a decoder writes into: room for the whole mip chain when the picture gets one,
/// uninitialised, with its pages faulted in alongside the decode.
/// </summary>
public sealed class DecodeBuffer
{
    private readonly Task touching;
    private readonly IAbandonedBuffers? abandoned;

    /// <param name="abandoned">Told the buffer's size when <see cref="Abandon"/> lets it go.</param>
    public DecodeBuffer(int width, int height, IAbandonedBuffers? abandoned = null)
    {
        this.abandoned = abandoned;
        Layout = MipChainLayout.For(width, height);
        Pixels = GC.AllocateUninitializedArray<byte>(checked((int)(Layout?.TotalBytes ?? (long)width * height * 4)));
        touching = PageToucher.TouchAsync(Pixels);
    }

    public byte[] Pixels { get; }
    public MipChainLayout? Layout { get; }

    /// <summary>Levels the buffer holds, the picture itself included.</summary>
    public int MipLevels => Layout?.LevelCount ?? 1;

    /// <summary>Once the base level is decoded: builds the smaller levels and returns the buffer.</summary>
    public byte[] Finish() => Finish(1, null);

    /// <summary>Once the level before <paramref name="from"/> is decoded: builds levels <paramref name="from"/> to <paramref name="to"/> (the last when not given).</summary>
    public byte[] Finish(int from, int? to)
    {
        Settle();
        if (Layout is not null) MipChainBuilder.Build(Pixels, Layout, from, to);
        return Pixels;
    }

    /// <summary>Waits for the page touching, which still writes to the buffer, when the decode stopped short of <see cref="Finish()"/>.</summary>
    public void Settle() => touching.Wait();

    /// <summary>
    /// The decode failed and nobody will read the buffer: waits for the page touching and reports
    /// the buffer's size as let go. Call it as the buffer's last use.
    /// </summary>
    public void Abandon()
    {
        Settle();
        abandoned?.BufferAbandoned(Pixels.LongLength);
    }
}
