using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// A font file's bytes, read once and kept in native memory that does not move, so every size is
/// rasterised from memory (on any thread) instead of reading the file again.
/// </summary>
public sealed unsafe class FontBytes : IDisposable
{
    private byte* data;

    private FontBytes(byte* data, int length)
    {
        this.data = data;
        Length = length;
    }

    public int Length { get; }

    public byte* Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(data == null, this);
            return data;
        }
    }

    public static FontBytes Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"The font file {path} could not be read: {e.Message}", path, e);
        }
        if (bytes.Length == 0) throw new FileNotFoundException($"The font file {path} is empty.", path);
        var copy = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        return new FontBytes(copy, bytes.Length);
    }

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
