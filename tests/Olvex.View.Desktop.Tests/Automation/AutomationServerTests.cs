/*
 * Checks the automation server from a client's side: scripts send commands to a running test app,
 * and the tests compare the answers with what the app really received. Each test makes an
 * AutomationTestApp and passes Run a script, whose answers come back once it is done. The
 * assertions then read the JSON, the app's controls and its input recorder. Answers carry "ok",
 * and failed ones an "error" text, which the helpers at the top read. Within a script each Send is
 * awaited before the next, so later answers reflect earlier commands.
 */
using System.Numerics;
using System.Text.Json;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// Marked for Linux because the first test reads the socket's Unix file mode, which .NET does not
/// support on Windows.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AutomationServerTests
{
    /// <summary>
    /// GetProperty throws when "ok" is missing, so an answer without it fails the test instead of
    /// counting as a refusal.
    /// </summary>
    private static bool Ok(JsonElement answer) => answer.GetProperty("ok").GetBoolean();
    private static string Error(JsonElement answer) => answer.GetProperty("error").GetString()!;

    [Fact]
    public void A_script_clicks_types_reads_the_tree_and_state_presses_keys_waits_frames_and_quits()
    {
        using var app = new AutomationTestApp();
        // The socket must be readable and writable by its owner alone, with no rights for group or
        // others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(app.SocketPath));

        // The members are evaluated in the order they are written, so the tree is read after the
        // typing, and the frames are counted after the state was taken.
        var answers = app.Run(async client => new
        {
            Click = await client.Send("click", new { path = "Main/Card/SignInButton" }),
            Type = await client.Send("type", new { path = "*/EmailField", text = "demo@olvex.example" }),
            Password = await client.Send("type", new { path = "*/PasswordField", text = "secret" }),
            Tree = await client.Send("tree"),
            State = await client.Send("state"),
            Key = await client.Send("key", new { key = "Escape" }),
            Frames = await client.Send("frames", new { count = 5 }),
            Shot = await client.Send("screenshot", new { file = "/tmp/olvex-automation-test.png" }),
            Quit = await client.Send("quit"),
        });

        Assert.True(Ok(answers.Click));
        Assert.Equal(1, app.Clicks);
        Assert.True(Ok(answers.Type));
        Assert.Equal("demo@olvex.example", app.Email.Text);
        Assert.Equal("secret", app.Password.Text);

        var nodes = answers.Tree.GetProperty("nodes").EnumerateArray().ToList();
        // Single fails for a missing path and also for one that is listed twice.
        var email = nodes.Single(n => n.GetProperty("path").GetString() == "Main/Card/EmailField");
        Assert.Equal("demo@olvex.example", email.GetProperty("text").GetString());
        var password = nodes.Single(n => n.GetProperty("path").GetString() == "Main/Card/PasswordField");
        // The field itself holds "secret", as checked above, but the tree must not give it out.
        Assert.DoesNotContain("secret", password.GetProperty("text").GetString());
        var button = nodes.Single(n => n.GetProperty("path").GetString() == "Main/Card/SignInButton");
        // The rectangle is x, y, width and height in window pixels.
        Assert.Equal([100f, 100f, 300f, 100f], button.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray());
        Assert.Contains("Button", button.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        // A hidden object is still listed in the tree, with "active" false, so a script can tell
        // hidden from missing.
        Assert.False(nodes.Single(n => n.GetProperty("path").GetString() == "Main/Card/HiddenButton").GetProperty("active").GetBoolean());

        Assert.Equal([1000, 1000], answers.State.GetProperty("window").EnumerateArray().Select(v => v.GetInt32()).ToArray());
        Assert.True(answers.State.GetProperty("frame").GetInt64() > 0);
        Assert.False(answers.State.GetProperty("xrMode").GetBoolean());

        Assert.True(Ok(answers.Key));
        Assert.Contains(Key.Escape, app.Recorder.KeysDown);
        // The command answers only after the frames it asked for have passed, so the number is at
        // least five above the one from the state.
        Assert.True(answers.Frames.GetProperty("frame").GetInt64() >= answers.State.GetProperty("frame").GetInt64() + 5);
        Assert.True(Ok(answers.Shot));
        Assert.Equal(["/tmp/olvex-automation-test.png"], app.Captured);
        Assert.True(Ok(answers.Quit));
        Assert.True(app.Server.QuitRequested);
        // The typed password must not show up in the log either.
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains("secret"));
    }

    /// <summary>
    /// One case each for an element that is hidden, one that lies under another, and one that does
    /// not exist. Each has its own reason in the error.
    /// </summary>
    [Theory]
    [InlineData("Main/Card/HiddenButton", false, "not shown")]
    [InlineData("Main/Card/SignInButton", true, "covered by \"Main/PopUp\"")]
    [InlineData("*/NoSuchThing", false, "no element")]
    public void A_click_a_user_could_not_make_fails_and_clicks_nothing(string path, bool popUpShown, string error)
    {
        using var app = new AutomationTestApp();
        // Set before the script starts, so the click meets the pop-up already in place.
        app.PopUp.SetActive(popUpShown);
        var answer = app.Run(client => client.Send("click", new { path }));
        Assert.False(Ok(answer));
        Assert.Contains(error, Error(answer));
        Assert.Equal(0, app.Clicks);
        // No press may reach the scene at all, so the check has to come before any pointer input
        // and not after a click that missed.
        Assert.Equal(0, app.Recorder.Presses);
    }

    [Fact]
    public void WaitFor_answers_when_the_element_shows_and_fails_at_the_time_out()
    {
        using var app = new AutomationTestApp();
        // The pop-up appears at frame 20 while the script is already running, so the first wait
        // has something to wait for.
        app.EachFrame = frame => { if (frame == 20) app.PopUp.SetActive(true); };
        // The second wait names a button that is shown but a text it does not have. All conditions
        // must hold together, so it can only end by its time-out of 0.2 seconds.
        var (shown, never) = app.Run(async client => (
            await client.Send("waitFor", new { path = "*/PopUp", active = true, timeoutSeconds = 10 }),
            await client.Send("waitFor", new { path = "*/SignInButton", active = true, text = "not there", timeoutSeconds = 0.2 })));
        Assert.True(Ok(shown));
        Assert.True(shown.GetProperty("frame").GetInt64() >= 20);
        Assert.False(Ok(never));
        Assert.Contains("timed out", Error(never));
    }

    [Fact]
    public void A_drag_presses_moves_through_the_way_and_releases_at_the_end()
    {
        using var app = new AutomationTestApp();
        var answer = app.Run(client => client.Send("drag", new { from = new[] { 100, 800 }, to = new[] { 700, 800 }, seconds = 0.3 }));
        Assert.True(Ok(answer));
        Assert.Equal(1, app.Recorder.Presses);
        Assert.Equal(1, app.Recorder.Releases);
        // The positions are those of the frames in which the pointer was held. They must begin at
        // 100, end at 700 and equal their own sorted copy, so the pointer does not turn back on
        // the way.
        var xs = app.Recorder.HeldPositions.Select(p => p.X).ToList();
        Assert.Equal(100f, xs[0]);
        Assert.Equal(700f, xs[^1]);
        Assert.True(xs.Count >= 4, "the drag moved over several frames");
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Once the drag is answered, the server has to give the pointer back.
        Assert.False(app.Server.OwnsPointer);
    }

    private static List<JsonElement> Nodes(JsonElement tree) => tree.GetProperty("nodes").EnumerateArray().ToList();

    /// <summary>
    /// The cast to a nullable type makes FirstOrDefault return null when no node matches. Without
    /// it the result would be a default JsonElement, which is not null.
    /// </summary>
    private static JsonElement? Node(JsonElement tree, string path) =>
        Nodes(tree).Where(n => n.GetProperty("path").GetString() == path).Cast<JsonElement?>().FirstOrDefault();

    [Fact]
    public void An_open_drop_downs_options_are_in_the_tree_and_a_click_chooses_one()
    {
        using var app = new AutomationTestApp();
        // The same option is clicked twice: first while the list is closed, which must fail, and
        // again after it was opened. Between them, option 7 is asked for in a list of three.
        var answers = app.Run(async client => new
        {
            Closed = await client.Send("click", new { path = "*/Choice/Options/2" }),
            Open = await client.Send("click", new { path = "*/Choice" }),
            Tree = await client.Send("tree"),
            Missing = await client.Send("click", new { path = "*/Choice/Options/7" }),
            Choose = await client.Send("click", new { path = "*/Choice/Options/2" }),
            After = await client.Send("tree"),
        });

        Assert.Contains("is not open", Error(answers.Closed));
        Assert.True(Ok(answers.Open));
        // Options are listed under the drop-down's path by their index from 0, and their order in
        // the tree is the order of the choices.
        var options = Nodes(answers.Tree).Where(n => n.GetProperty("path").GetString()!.StartsWith("Main/Card/Choice/Options/", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Name", "Tag", "Date"], options.Select(n => n.GetProperty("text").GetString()));
        // The rows lie under the drop-down, one below the other.
        var tops = options.Select(n => n.GetProperty("rect")[1].GetSingle()).ToList();
        Assert.True(tops[0] >= 580 && tops[1] > tops[0] && tops[2] > tops[1], string.Join(", ", tops));
        Assert.Contains("has no option 7", Error(answers.Missing));
        Assert.True(Ok(answers.Choose));
        // Option 2 is the third entry, "Date". Choosing it also closes the list, so the second
        // tree no longer has any option row at index 0.
        Assert.Equal(2, app.Choice.Value);
        Assert.False(app.Choice.IsOpen);
        Assert.Null(Node(answers.After, "Main/Card/Choice/Options/0"));
    }

    [Fact]
    public void The_VR_buttons_are_in_the_tree_and_clickable_only_while_drawn_and_the_wheel_turns_at_a_point()
    {
        using var app = new AutomationTestApp();
        // The first script runs while the buttons are not drawn: they are missing from the tree,
        // and a click on one is refused without a press.
        var hidden = app.Run(async client => new
        {
            Tree = await client.Send("tree"),
            Click = await client.Send("click", new { path = "VrButtons/Close" }),
        });
        Assert.Null(Node(hidden.Tree, "VrButtons/Close"));
        Assert.Contains("not shown", Error(hidden.Click));
        Assert.Equal(0, app.Recorder.Presses);

        // Changed between two scripts. The second one lets a frame pass before it asks for the
        // tree.
        app.VrButtons = true;
        var shown = app.Run(async client => new
        {
            Frames = await client.Send("frames", new { count = 1 }),
            Tree = await client.Send("tree"),
            Gear = await client.Send("click", new { path = "VrButtons/Gear" }),
            Wheel = await client.Send("wheel", new { path = "*/SignInButton", notches = -2 }),
            WheelAt = await client.Send("wheel", new { at = new[] { 20, 30 }, notches = 1.5 }),
            NoWhere = await client.Send("wheel", new { notches = 1 }),
        });
        var gear = Node(shown.Tree, "VrButtons/Gear")!.Value.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.True(Ok(shown.Gear));
        // The click lands in the middle of the rectangle the tree gave. Single also shows that the
        // wheel commands press nothing.
        Assert.Equal(new Vector2(gear[0] + gear[2] / 2, gear[1] + gear[3] / 2), app.Recorder.PressPositions.Single());
        Assert.True(Ok(shown.Wheel) && Ok(shown.WheelAt));
        // A wheel command with a path turns at the element's centre: the button at (100, 100)
        // sized 300 by 100 gives (250, 150). One with "at" uses that point as it is.
        Assert.Equal([(new Vector2(250, 150), -2f), (new Vector2(20, 30), 1.5f)], app.Recorder.Wheels);
        // With neither a path nor a point there is no place to turn the wheel, so the command
        // fails.
        Assert.False(Ok(shown.NoWhere));
    }

    [Fact]
    public void Links_go_through_the_same_checks_as_the_systems_and_bad_requests_get_reasons()
    {
        using var app = new AutomationTestApp();
        var seen = new List<string>();
        // Subscribed before the script runs, so each link that passes the checks is noted here.
        app.Links.LinkActivated += seen.Add;
        var answers = app.Run(async client => new
        {
            Good = await client.Send("link", new { url = "https://olvex.example/q/AbC12" }),
            Bad = await client.Send("link", new { url = "file:///etc/passwd" }),
            Unknown = await client.Send("dance"),
            Key = await client.Send("key", new { key = "NoSuchKey" }),
            NotJson = await client.SendRaw("{not json"),
            NoCommand = await client.SendRaw("{\"id\":\"x\"}"),
            Frames = await client.Send("frames", new { count = 2 }),
        });
        Assert.True(Ok(answers.Good));
        Assert.False(Ok(answers.Bad));
        // The file link must be refused and must also raise no event, so the list holds only the
        // first link, with the case of its letters kept.
        Assert.Equal(["https://olvex.example/q/AbC12"], seen);
        Assert.Contains("unknown command", Error(answers.Unknown));
        Assert.Contains("unknown key", Error(answers.Key));
        // No id can be read from text that is not JSON, so the answer carries null. The request
        // without a command is readable and gets its own id back.
        Assert.Equal(JsonValueKind.Null, answers.NotJson.GetProperty("id").ValueKind);
        Assert.False(Ok(answers.NotJson));
        Assert.Equal("x", answers.NoCommand.GetProperty("id").GetString());
        // A good command after all the bad ones is still answered, so bad requests do not end the
        // session.
        Assert.True(Ok(answers.Frames));
    }

    [Fact]
    public void Ticks_answers_the_loops_ticks_since_the_last_ask_with_the_count_over_each_threshold()
    {
        using var app = new AutomationTestApp();
        // Each frame the test steps stands for one tick of the loop, with these lengths in ms.
        double[] lengths = [16.7, 40, 17, 70, 33, 16.7];
        // These two variables are the hand-over between the script and the frame callback: the
        // script raises feeding, the callback counts up fed, and Volatile makes each side see the
        // other's writes.
        var fed = 0;
        var feeding = false;
        app.EachFrame = _ =>
        {
            // Nothing is fed until the script has cleared the earlier counts, and nothing after
            // the last length, so the totals are fixed.
            if (!Volatile.Read(ref feeding) || fed >= lengths.Length) return;
            var length = lengths[fed];
            Volatile.Write(ref fed, fed + 1);
            // The counter has already gone up by one here, so the second, fourth and sixth ticks
            // count as drawn, three in all. The busy time is half of each length.
            app.Server.Ticked(TimeSpan.FromMilliseconds(length), TimeSpan.FromMilliseconds(length / 2), drew: fed % 2 == 0, hidden: false);
            // A hidden tick of 100 ms goes along with each visible one. It is longer than all of
            // them, so it would show in the longest time or the thresholds if it were counted
            // there.
            app.Server.Ticked(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(1), drew: false, hidden: true);
        };
        var answers = app.Run(async client =>
        {
            // This ask starts the count afresh, so ticks from before the feeding are not in the
            // totals.
            await client.Send("ticks");
            Volatile.Write(ref feeding, true);
            while (Volatile.Read(ref fed) < lengths.Length) await Task.Delay(5);
            return new
            {
                All = await client.Send("ticks", new { over = new[] { 33, 50, 0 } }),
                Again = await client.Send("ticks", new { over = new[] { 33 } }),
                NotNumbers = await client.Send("ticks", new { over = new object[] { 33, "fifty" } }),
                Negative = await client.Send("ticks", new { over = new[] { -1 } }),
                NotAList = await client.Send("ticks", new { over = 33 }),
            };
        });

        Assert.Equal(6, answers.All.GetProperty("ticks").GetInt64());
        Assert.Equal(3, answers.All.GetProperty("drawn").GetInt64());
        Assert.Equal(6, answers.All.GetProperty("hiddenTicks").GetInt64());
        // The longest visible tick is 70 ms, half of it busy; the hidden ones of 100 ms are left
        // out.
        Assert.Equal(70, answers.All.GetProperty("longestMs").GetDouble());
        Assert.Equal(35, answers.All.GetProperty("longestBusyMs").GetDouble());
        // The seconds do include the hidden ticks: 193.4 ms of visible and 600 ms of hidden ones
        // make 0.793.
        Assert.Equal(0.793, answers.All.GetProperty("seconds").GetDouble(), 3);
        var over = answers.All.GetProperty("over").EnumerateArray().Select(o => (o.GetProperty("ms").GetDouble(), o.GetProperty("ticks").GetInt32())).ToArray();
        // Only ticks longer than the threshold count, so the one of exactly 33 ms is not over 33,
        // leaving 40 and 70. The thresholds come back in the order they were asked for, not
        // sorted.
        Assert.Equal([(33.0, 2), (50.0, 1), (0.0, 6)], over);
        // The ask before this one took the counts with it, but the threshold is still listed, with
        // 0 ticks.
        Assert.Equal(0, answers.Again.GetProperty("ticks").GetInt64());
        Assert.Equal(0, answers.Again.GetProperty("over")[0].GetProperty("ticks").GetInt32());
        // A list with a text in it, a negative number and a bare number are all refused with the
        // same reason.
        foreach (var bad in new[] { answers.NotNumbers, answers.Negative, answers.NotAList })
            Assert.Contains("\"over\" must be a list", Error(bad));
        // After the refused requests too, the server must have no command left in progress.
        Assert.False(app.Server.Busy);
    }
}
