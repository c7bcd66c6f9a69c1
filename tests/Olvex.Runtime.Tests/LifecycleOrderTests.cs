/*
 * Pins down the order in which a scene calls component steps. Scenarios pairs a name with an
 * action and the exact log it must produce; the theory looks the name up, runs the action on a
 * fresh scene and compares the whole list. Make attaches a StepRecorder to each object, and these
 * recorders write "Name.Step" entries into one shared list. Scenarios add their own markers to
 * that list, to show what happens before or after a given call, and many clear it first to drop
 * the entries of the setup.
 */
namespace Olvex.Runtime.Tests;

public class LifecycleOrderTests
{
    /// <summary>
    /// Hands over names alone, and the test fetches the action itself. As a property it is
    /// evaluated on use, after Scenarios is filled; a field initialised here would run before the
    /// dictionary below it exists.
    /// </summary>
    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Steps_run_in_the_documented_order(string name)
    {
        var (run, expected) = Scenarios[name];
        var scene = new Scene();
        var log = new List<string>();
        run(scene, log);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Order matters: the object is hidden before it gets its component, and the recorder has its
    /// log before the object can wake, so that the first steps are not lost.
    /// </summary>
    private static SceneObject Make(Scene scene, List<string> log, string name, SceneObject? parent, bool shown = true)
    {
        var obj = scene.NewObject(name);
        if (!shown) obj.SetActive(false);
        obj.AddComponent<StepRecorder>().Steps = log;
        if (parent is not null) obj.SetParent(parent);
        return obj;
    }

    private static readonly Dictionary<string, (Action<Scene, List<string>> Run, string[] Expected)> Scenarios = new()
    {
        ["load: every creation before any start, parents first"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            Make(scene, log, "B", a);
            scene.Load(new[] { a });
            // A single frame runs both starts before either update.
            scene.Step(0.016f);
        }, new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update" }),

        ["child created hidden wakes when first shown and starts before its first update"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", a, shown: false);
            scene.Load(new[] { a });
            scene.Step(0.016f);
            log.Add("show B");
            // B missed the load while hidden, so its whole start-up comes now, and its Start still
            // runs ahead of A's update.
            b.SetActive(true);
            scene.Step(0.016f);
        }, new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "show B", "B.Awake", "B.OnEnable", "B.Start", "A.Update", "B.Update" }),

        ["hiding and showing a parent runs descendants' steps parents first"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", a);
            Make(scene, log, "C", b);
            scene.Load(new[] { a });
            log.Clear();
            a.SetActive(false);
            // Repeating a state that already holds must log nothing: four calls, but just two
            // rounds of entries.
            a.SetActive(false);
            a.SetActive(true);
            a.SetActive(true);
        }, new[] { "A.OnDisable", "B.OnDisable", "C.OnDisable", "A.OnEnable", "B.OnEnable", "C.OnEnable" }),

        ["a child hidden on its own stays out when its parent is hidden and shown"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", a);
            scene.Load(new[] { a });
            log.Clear();
            b.SetActive(false);
            a.SetActive(false);
            // B's own flag is on again but its parent is hidden, so OnEnable waits until A is
            // shown.
            b.SetActive(true);
            log.Add("B shown under hidden A");
            a.SetActive(true);
        }, new[] { "B.OnDisable", "A.OnDisable", "B shown under hidden A", "A.OnEnable", "B.OnEnable" }),

        ["destroyed mid-frame: still a child and updated this frame, gone at its end"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", a);
            Make(scene, log, "C", b);
            scene.Load(new[] { a });
            scene.Step(0.016f);
            log.Clear();
            a.GetComponent<StepRecorder>()!.OnUpdate = () =>
            {
                // Frame 2 is the step right after the log is cleared. The guard keeps the third
                // step from destroying B again.
                if (scene.Time.FrameCount != 2) return;
                // Destruction waits for the end of the frame, so B still counts as a child and
                // still updates. Then OnDisable runs parents first, while OnDestroy runs children
                // first.
                scene.Destroy(b);
                log.Add($"children {a.Children.Count}");
            };
            scene.Step(0.016f);
            log.Add($"after frame children {a.Children.Count}");
            scene.Step(0.016f);
        }, new[]
        {
            "A.Update", "children 1", "B.Update", "C.Update",
            "B.OnDisable", "C.OnDisable", "C.OnDestroy", "B.OnDestroy",
            "after frame children 0", "A.Update",
        }),

        ["template under a shown parent wakes at once, starts on the next frame"] = ((scene, log) =>
        {
            scene.Templates.Register("Row", s => Make(s, log, "Row", null));
            var a = Make(scene, log, "A", null);
            scene.Load(new[] { a });
            scene.Step(0.016f);
            log.Clear();
            // The marker after this call shows that waking happens inside Instantiate, while Start
            // is left to the next step.
            scene.Instantiate("Row", a);
            log.Add("instantiated");
            scene.Step(0.016f);
        }, new[] { "Row.Awake", "Row.OnEnable", "instantiated", "Row.Start", "A.Update", "Row.Update" }),

        ["object shown during a frame starts in it and has its first update in the next frame"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", null, shown: false);
            scene.Load(new[] { a, b });
            scene.Step(0.016f);
            log.Clear();
            var recorder = a.GetComponent<StepRecorder>()!;
            // B comes after A among the roots, yet gets no update in this frame, just its Start.
            recorder.OnUpdate = () => b.SetActive(true);
            scene.Step(0.016f);
            recorder.OnUpdate = null;
            log.Add("next frame");
            scene.Step(0.016f);
        }, new[] { "A.Update", "B.Awake", "B.OnEnable", "B.Start", "next frame", "A.Update", "B.Update" }),

        ["quit runs on live, woken objects"] = ((scene, log) =>
        {
            var a = Make(scene, log, "A", null);
            var b = Make(scene, log, "B", a, shown: false);
            var c = Make(scene, log, "C", a);
            scene.Load(new[] { a });
            // C is gone by the end of the step and B never woke, which leaves A alone to hear of
            // the quit.
            scene.Destroy(c);
            scene.Step(0.016f);
            log.Clear();
            scene.Quit();
            // A second quit must not run the steps again.
            scene.Quit();
            _ = b;
        }, new[] { "A.Quit" }),
    };
}
