using System.Diagnostics;
using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The TTF fonts rasterised at the pixel sizes in use, so text is drawn 1:1 and stays crisp.
/// Sizes above <see cref="LargestAtlas"/> scale that atlas up with bilinear filtering; the least
/// recently used sizes are unloaded beyond <see cref="Capacity"/>.
/// Each file is read once. Sizes asked for ahead with <see cref="Prepare"/> are rasterised and
/// packed on a worker, one after another, and sent to the GPU by <see cref="TakeReady"/>, so the frame that first
/// draws them finds them loaded. A size drawn before its build is in waits for that build: text
/// is laid out with the metrics of the exact size it is drawn at, and a stand-in size would be
/// cut and aligned wrongly and then jump.
/// The sizes first used in a run are noted in the order of their first use (see <see cref="TakeFirstUses"/>),
/// so that the next start can build them while its window opens.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const int LargestAtlas = 128;
    public const int Capacity = 24;

    private readonly FontFiles files;
    private readonly FrameTrace trace;
    private readonly int[] codepoints = Codepoints();
    private readonly Dictionary<(int Size, bool Bold), (Font Font, long LastUse)> fonts = new();
    private readonly Dictionary<(int Size, bool Bold), Task<FontAtlasBuild>> building = new();
    // Read by whichever build first needs them, a worker's or the GL thread's.
    private readonly Lock fileGate = new();
    private FontBytes? regular, bold;
    private readonly Lock noteGate = new();
    private List<(int Size, bool Bold)>? firstUses = new();
    // Builds ahead run one after another on one pool thread at a time, so they never crowd out
    // the work of the app's start (network answers, decoding) on the pool.
    private Task queue = Task.CompletedTask;
    private long clock;

    public FontCache(FontFiles files, FrameTrace? trace = null)
    {
        this.files = files;
        this.trace = trace ?? FrameTrace.None;
    }

    /// <summary>Sizes loaded and drawable.</summary>
    public int Loaded => fonts.Count;

    /// <summary>Sizes being built on workers or built and not yet sent to the GPU.</summary>
    public int Building => building.Count;

    /// <summary>The atlas size <paramref name="pixelSize"/> text is drawn from.</summary>
    public static int AtlasSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 4, LargestAtlas);

    /// <summary>Whether the size is loaded (drawing it costs no build).</summary>
    public bool Holds(float pixelSize, bool bold) => fonts.ContainsKey((AtlasSize(pixelSize), bold));

    /// <summary>Called before a font's texture is unloaded, so that nothing drawn yet still samples it.</summary>
    public Action? BeforeUnload { get; set; }

    /// <summary>The font to draw <paramref name="pixelSize"/> text with, and the size to pass to raylib.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        var key = (AtlasSize(pixelSize), bold);
        clock++;
        if (fonts.TryGetValue(key, out var entry))
        {
            // Built ahead and not drawn until now: this is its first use.
            if (entry.LastUse == 0) NoteFirstUse(key);
            fonts[key] = (entry.Font, clock);
            return entry.Font;
        }
        NoteFirstUse(key);
        long start = Stopwatch.GetTimestamp();
        FontAtlasBuild build;
        if (building.Remove(key, out var pending))
        {
            build = pending.GetAwaiter().GetResult();
            trace.Work($"font {key.Item1}{(bold ? " bold" : "")} waited for", start);
        }
        else
        {
            build = Rasterise(key);
        }
        var font = Add(key, build);
        trace.Work($"font {key.Item1}{(bold ? " bold" : "")} loaded", start);
        return font;
    }

    /// <summary>
    /// Starts building, on workers, the sizes not loaded yet, as far as the cache has room for them
    /// without unloading a size in use. Needs no GL context (it may be called before the window
    /// opens), but always on the thread that draws.
    /// </summary>
    public int Prepare(IEnumerable<(float PixelSize, bool Bold)> sizes)
    {
        int started = 0;
        foreach (var (pixelSize, isBold) in sizes)
        {
            var key = (AtlasSize(pixelSize), isBold);
            if (fonts.ContainsKey(key) || building.ContainsKey(key)) continue;
            if (fonts.Count + building.Count >= Capacity) break;
            int size = key.Item1;
            var build = queue.ContinueWith(_ => FontAtlasBuild.Rasterise(File(isBold), size, codepoints), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            building[key] = build;
            queue = build;
            started++;
        }
        return started;
    }

    /// <summary>Sends the sizes whose builds are done to the GPU (on the GL thread); returns how many.</summary>
    public int TakeReady()
    {
        if (building.Count == 0) return 0;
        int taken = 0;
        foreach (var (key, task) in building.ToArray())
        {
            if (!task.IsCompleted) continue;
            building.Remove(key);
            // A size that could not be built is tried again, and reported, when it is drawn.
            if (!task.IsCompletedSuccessfully) continue;
            long start = Stopwatch.GetTimestamp();
            var build = task.GetAwaiter().GetResult();
            if (fonts.Count >= Capacity)
            {
                build.Dispose();
                continue;
            }
            Add(key, build, lastUse: 0);
            trace.Work($"font {key.Item1}{(key.Item2 ? " bold" : "")} built ahead", start);
            taken++;
        }
        return taken;
    }

    private Font Add((int Size, bool Bold) key, FontAtlasBuild build, long? lastUse = null)
    {
        if (fonts.Count >= Capacity) EvictOldest();
        Font font;
        try
        {
            font = build.Upload();
        }
        finally
        {
            build.Dispose();
        }
        fonts[key] = (font, lastUse ?? clock);
        return font;
    }

    private FontAtlasBuild Rasterise((int Size, bool Bold) key) => FontAtlasBuild.Rasterise(File(key.Bold), key.Size, codepoints);

    private FontBytes File(bool isBold)
    {
        lock (fileGate) return isBold ? bold ??= FontBytes.Read(files.Bold) : regular ??= FontBytes.Read(files.Regular);
    }

    /// <summary>
    /// The sizes used so far, in the order of their first use (at most <see cref="Capacity"/>), and
    /// noting stops; null once taken. Any thread may take them.
    /// </summary>
    public IReadOnlyList<(int Size, bool Bold)>? TakeFirstUses()
    {
        lock (noteGate)
        {
            var taken = firstUses;
            firstUses = null;
            return taken;
        }
    }

    private void NoteFirstUse((int Size, bool Bold) key)
    {
        lock (noteGate)
        {
            if (firstUses is { Count: < Capacity } noted && !noted.Contains(key)) noted.Add(key);
        }
    }

    private void EvictOldest()
    {
        var oldest = fonts.MinBy(f => f.Value.LastUse);
        BeforeUnload?.Invoke();
        Raylib.UnloadFont(oldest.Value.Font);
        fonts.Remove(oldest.Key);
    }

    /// <summary>Latin text, the typographic marks the app uses, and arrows.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var task in building.Values)
        {
            // A build that failed holds nothing.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            if (task.IsCompletedSuccessfully) task.Result.Dispose();
        }
        building.Clear();
        foreach (var (font, _) in fonts.Values) Raylib.UnloadFont(font);
        fonts.Clear();
        regular?.Dispose();
        bold?.Dispose();
        regular = bold = null;
    }
}
