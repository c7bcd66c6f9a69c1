using System.Numerics;

namespace Olvex.Runtime.Headless;

/// <summary>
/// Runs a scene with a manual clock and scripted input, as a user would drive it: find an object
/// by path, click it, type into it, press keys, drag.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(Scene scene, int windowWidth = 1080, int windowHeight = 1920)
    {
        Scene = scene;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scene.Ui.SetWindowSize(windowWidth, windowHeight);
    }

    public Scene Scene { get; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    public void Resize(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
        Scene.Ui.SetWindowSize(width, height);
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Step() => Step(DefaultFrame);

    /// <summary>One frame of the given length.</summary>
    public void Step(float seconds)
    {
        Scene.Step(seconds);
        Scene.Input.NextFrame();
    }

    /// <summary>Frames of 1/60 s until the total time passed.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / DefaultFrame));
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>How long a wait lasts at most by default, on this machine's clock.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Steps frames of 1/60 s until the condition holds; false once the time budget has passed on
    /// this machine's clock and the scene has had at least <paramref name="minFrames"/> frames.
    /// Background work (HTTP, decoding) runs on real threads that a busy machine slows down, so
    /// the budget is real time; the frame floor keeps a wait on the scene's own timers from being
    /// cut short when each frame takes long.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? budget = null, int minFrames = 600)
    {
        var limit = budget ?? DefaultWait;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; frames < minFrames || clock.Elapsed < limit; frames++)
        {
            if (condition()) return true;
            Step();
            // Give the background threads a moment.
            Thread.Sleep(2);
        }
        return condition();
    }

    public SceneObject Find(string path) =>
        ScenePaths.Resolve(Scene, path) ?? throw new InvalidOperationException($"No object at \"{path}\".");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{path}\".");

    /// <summary>Moves the pointer to the element's centre, presses and releases over two frames.</summary>
    public void Click(string path)
    {
        var obj = Find(path);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"\"{path}\" is not shown.");
        Scene.Ui.ResolveLayout();
        var r = obj.Rect.ScreenRect;
        ClickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public void ClickAt(Vector2 position)
    {
        var input = Scene.Input;
        input.PointerPosition = position;
        input.PointerPressed = true;
        input.PointerHeld = true;
        Step();
        input.PointerPosition = position;
        input.PointerHeld = false;
        input.PointerReleased = true;
        Step();
    }

    /// <summary>Clicks the field, selects all its text and types <paramref name="text"/> in its place.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        Scene.Input.PressKey(Key.LeftControl);
        Scene.Input.PressKey(Key.A);
        Step();
        Scene.Input.ReleaseKey(Key.A);
        Scene.Input.ReleaseKey(Key.LeftControl);
        Scene.Input.PressKey(Key.Backspace);
        Step();
        Scene.Input.ReleaseKey(Key.Backspace);
        Scene.Input.TypedText = text;
        Step();
    }

    public void PressKey(Key key)
    {
        Scene.Input.PressKey(key);
        Step();
        Scene.Input.ReleaseKey(key);
        Step();
    }

    /// <summary>A pointer drag from one window point to another over the given time.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.5f)
    {
        var input = Scene.Input;
        int frames = Math.Max(2, (int)MathF.Ceiling(seconds / DefaultFrame));
        input.PointerPosition = from;
        input.PointerPressed = true;
        input.PointerHeld = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            input.PointerHeld = true;
            Step();
        }
        input.PointerHeld = false;
        input.PointerReleased = true;
        Step();
    }

    public void Dispose()
    {
        if (!Scene.HasQuit) Scene.Quit();
    }
}
