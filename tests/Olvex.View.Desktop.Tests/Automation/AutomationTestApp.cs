/*
 * Runs a scene built in code on the calling thread, with an automation server listening on a Unix
 * socket in a temporary folder. `Run` connects a client, starts its work on another thread and
 * keeps calling `StepFrame` until that work completes. Each step passes the scene to the server
 * before and after the update, so requests meet the scene at fixed points of a frame. Tests steer
 * frames through `EachFrame`, `CaptureSucceeds` and `VrButtons`, and read results from `Clicks`
 * and `Captured`.
 */
using System.Diagnostics;
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.Runtime.UI;
using Olvex.View.Desktop.Automation;
using Olvex.View.Desktop.Links;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// A small UI (a button, two fields, a hidden button, a drop-down, a pop-up with a modal) driven frame by frame on
/// the test thread as the window would, with the automation server between input and drawing.
/// </summary>
internal sealed class AutomationTestApp : IDisposable
{
    public AutomationTestApp()
    {
        Folder = Directory.CreateTempSubdirectory("olvex-automation").FullName;
        SocketPath = Path.Combine(Folder, "automation.sock");
        Log = new CapturingLogger();
        Links = new DesktopDeepLinks(null, Log);
        Scene = new Scene(new ServiceRegistry().Set<IClipboard>(new InMemoryClipboard()), Log);
        // Window and reference resolution are both 1000 by 1000, so the box numbers below read as
        // window pixels: the sign-in button spans 100 to 400 across and 100 to 200 down, centred
        // on (250, 150).
        Scene.Ui.SetWindowSize(1000, 1000);
        var root = Scene.NewObject("Main");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1000, 1000);
        canvas.MatchWidthOrHeight = 0;
        Recorder = root.AddComponent<AutomationInputRecorder>();

        var card = Box("Card", root, 0, 0, 1000, 600);
        Button = Box("SignInButton", card, 100, 100, 300, 100).AddComponent<Button>();
        Button.SceneObject.AddComponent<Image>();
        Button.OnClick.AddListener(() => Clicks++);
        Email = Field("EmailField", card, 100, 300, InputContentType.Email);
        Password = Field("PasswordField", card, 100, 420, InputContentType.Password);
        var hidden = Box("HiddenButton", card, 500, 100, 200, 100);
        hidden.AddComponent<Image>();
        hidden.AddComponent<Button>();
        hidden.SetActive(false);
        var choice = Box("Choice", card, 100, 520, 300, 60);
        choice.AddComponent<Image>();
        Choice = choice.AddComponent<Dropdown>();
        Choice.AddOptions(["Name", "Tag", "Date"]);

        PopUp = Box("PopUp", root, 0, 0, 1000, 1000);
        PopUp.Rect.Stretch();
        PopUp.AddComponent<Image>().Color = new Olvex.Runtime.Rendering.Color(0, 0, 0, 0.5f);
        PopUp.AddComponent<Modal>();
        PopUp.SetActive(false);

        Scene.Load([root]);
        // Started last, so a client can connect only once the scene is loaded.
        Server = AutomationServer.Start(SocketPath, Links, Log);
    }

    public string Folder { get; }
    public string SocketPath { get; }
    public CapturingLogger Log { get; }
    public DesktopDeepLinks Links { get; }
    public Scene Scene { get; }
    public AutomationServer Server { get; }
    public AutomationInputRecorder Recorder { get; }
    public Button Button { get; }
    public InputField Email { get; }
    public InputField Password { get; }
    public Dropdown Choice { get; }
    /// <summary>Frames report the VR close and gear buttons as drawn.</summary>
    public bool VrButtons { get; set; }
    public SceneObject PopUp { get; }
    public int Clicks { get; private set; }
    public long Frame { get; private set; }
    public List<string> Captured { get; } = new();
    /// <summary>
    /// What the capture callback returns; set it to false to act out a failed screenshot.
    /// </summary>
    public bool CaptureSucceeds { get; set; } = true;
    /// <summary>Runs before each frame, for tests that change the scene over time.</summary>
    public Action<long>? EachFrame { get; set; }

    /// <summary>Steps frames (about 60 a second) until the client's work is done.</summary>
    public T Run<T>(Func<AutomationTestClient, Task<T>> client)
    {
        using var connection = AutomationTestClient.Connect(SocketPath);
        // The client waits for answers while this thread must keep stepping frames, so its work
        // needs a thread of its own.
        var work = Task.Run(() => client(connection));
        var clock = Stopwatch.StartNew();
        while (!work.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the automation client did not finish");
            StepFrame();
            // Scene time does not follow this pause: each step advances 1/60 s, about 16.7 ms,
            // however long the sleep lasts.
            Thread.Sleep(5);
        }
        // Rethrows the client's own exception unwrapped, so a failed assertion surfaces as itself
        // and not inside an AggregateException.
        return work.GetAwaiter().GetResult();
    }

    public void StepFrame()
    {
        // Incremented first, so the first frame is 1 and `EachFrame` sees the same number as the
        // server.
        Frame++;
        EachFrame?.Invoke(Frame);
        Server.BeforeFrame(Scene);
        Links.Pump();
        Scene.Step(1f / 60f);
        Server.AfterFrame(Scene, new AutomationFrame(Frame, 60f, 1000, 1000, file =>
        {
            // Recorded before the result is returned, so refused captures are listed too; no
            // picture is written here.
            Captured.Add(file);
            return CaptureSucceeds;
        }, VrButtons: VrButtons));
        // Comes last, so the server's after-frame work still runs within the same input frame as
        // the scene step.
        Scene.Input.NextFrame();
    }

    /// <summary>
    /// Places a box by its top-left corner, with y counted downwards from the parent's top.
    /// Anchored y grows upwards, hence the negation: y = 300 becomes -300.
    /// </summary>
    private SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Rect.Anchor = new Vector2(0, 1);
        obj.Rect.Pivot = new Vector2(0, 1);
        obj.Rect.AnchoredPosition = new Vector2(x, -y);
        obj.Rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    private InputField Field(string name, SceneObject parent, float x, float y, InputContentType type)
    {
        var obj = Box(name, parent, x, y, 600, 80);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        var text = Scene.CreateObject("Text", obj);
        text.Rect.Stretch();
        field.TextComponent = text.AddComponent<Label>();
        field.ContentType = type;
        return field;
    }

    public void Dispose()
    {
        // The server goes first, while the scene still exists; the check below covers a test that
        // has already made the scene quit.
        Server.Dispose();
        if (!Scene.HasQuit) Scene.Quit();
    }
}
