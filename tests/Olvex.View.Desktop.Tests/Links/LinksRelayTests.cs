/*
 * Checks how a second launch passes its link to the running instance over a Unix socket.
 * LinkRelay.Listen owns the socket and puts received links into DesktopDeepLinks; TryHandOver is
 * the sending side. Most tests then subscribe to LinkActivated and call Pump once, which works
 * because a link is already queued when the sender has its answer. Each test uses a socket in its
 * own temporary folder, so they do not meet each other or a running app.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Links;

namespace Olvex.View.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinksRelayTests
{
    [Fact]
    public void A_second_launch_hands_its_link_over_and_the_running_one_receives_it()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var socketPath = Path.Combine(folder, "olvex-view.sock");
        var log = new CapturingLogger();
        var links = new DesktopDeepLinks(null, log);
        using var listener = LinkRelay.Listen(links, socketPath, log);
        Assert.True(listener.IsListening);
        // Connecting to a Unix socket on Linux needs write permission on it, so this mode keeps
        // other ordinary users from handing links in.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socketPath));

        Assert.True(LinkRelay.TryHandOver("https://olvex.example/q/AbC12", socketPath, log));
        // True means that a running instance was reached, not that it took the link. This one is
        // refused on the listening side and is missing from the links seen below.
        Assert.True(LinkRelay.TryHandOver("javascript:alert(1)", socketPath, log));

        var seen = new List<string>();
        links.LinkActivated += seen.Add;
        links.Pump();
        Assert.Equal(["https://olvex.example/q/AbC12"], seen);
    }

    [Fact]
    public async Task Between_two_real_processes_the_second_exits_0_after_handing_over()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var log = new CapturingLogger();
        var links = new DesktopDeepLinks(null, log);
        using var listener = LinkRelay.Listen(links, Path.Combine(folder, "olvex-view.sock"), log);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "olvex-view.dll"));
        start.ArgumentList.Add("https://olvex.example/q/FromAnotherProcess");
        // The second process finds the socket through this variable, so the listener above must
        // use the file name the app itself looks for. The other three folders keep the app away
        // from the user's own state, settings and data.
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        using var second = Process.Start(start)!;
        // Both reads start before the wait, since a child blocked on a full pipe would not exit.
        // The text is used only in the failure message.
        var output = second.StandardOutput.ReadToEndAsync();
        var error = second.StandardError.ReadToEndAsync();
        // A second process that kept running as an app of its own would never exit; the token ends
        // the wait with an exception after 60 seconds.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await second.WaitForExitAsync(timeout.Token);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {await output}{await error}");

        var seen = new List<string>();
        links.LinkActivated += seen.Add;
        links.Pump();
        Assert.Equal(["https://olvex.example/q/FromAnotherProcess"], seen);
    }

    [Fact]
    public void Nothing_listening_means_no_hand_over_and_a_stale_socket_is_replaced()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var socketPath = Path.Combine(folder, "olvex-view.sock");
        var log = new CapturingLogger();
        // Here no file exists at the path at all. The case below differs: the file is there but
        // nobody accepts connections on it.
        Assert.False(LinkRelay.TryHandOver("https://olvex.example/q/x", socketPath, log));

        // A socket file left by a crashed instance.
        LinksStaleSocket.Create(socketPath);
        Assert.True(File.Exists(socketPath));
        Assert.False(LinkRelay.TryHandOver("https://olvex.example/q/x", socketPath, log));

        var links = new DesktopDeepLinks(null, log);
        // Binding to a path that already exists fails, so Listen has to remove the dead socket
        // first. The hand-over that follows shows that the new one works.
        using var listener = LinkRelay.Listen(links, socketPath, log);
        Assert.True(listener.IsListening);
        Assert.True(LinkRelay.TryHandOver("https://olvex.example/q/x", socketPath, log));
    }

    [Fact]
    public void A_path_that_is_not_a_socket_is_left_alone()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var socketPath = Path.Combine(folder, "olvex-view.sock");
        File.WriteAllText(socketPath, "precious");
        var log = new CapturingLogger();
        // Listen does not throw when the path is taken by an ordinary file; it returns a listener
        // that is not listening, which can still be disposed.
        using var listener = LinkRelay.Listen(new DesktopDeepLinks(null, log), socketPath, log);
        Assert.False(listener.IsListening);
        Assert.Equal("precious", File.ReadAllText(socketPath));
    }

    /// <summary>
    /// 4097 is one byte over the limit, not counting the line feed, and 20,000 is far beyond it.
    /// </summary>
    [Theory]
    [InlineData(4097)]
    [InlineData(20_000)]
    public void A_line_longer_than_4_KiB_is_ignored(int length)
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var socketPath = Path.Combine(folder, "olvex-view.sock");
        var log = new CapturingLogger();
        var links = new DesktopDeepLinks(null, log);
        using var listener = LinkRelay.Listen(links, socketPath, log);

        // A bare socket sends exactly the bytes given here, with no check by TryHandOver on the
        // way.
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        var prefix = "https://olvex.example/q/";
        client.Send(Encoding.UTF8.GetBytes(prefix + new string('a', length - prefix.Length) + "\n"));
        var answer = new byte[16];
        // Receive blocks until the listener answers, so the line has been dealt with before Pump
        // runs and an empty list below is a real result. The 16 bytes must hold the whole answer.
        int read = client.Receive(answer);
        Assert.Equal(LinkRelay.Ignored + "\n", Encoding.UTF8.GetString(answer, 0, read));

        var seen = new List<string>();
        links.LinkActivated += seen.Add;
        links.Pump();
        Assert.Empty(seen);
        Assert.Contains(log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// The bytes are given in hex because a C# string cannot carry malformed UTF-8.
    /// </summary>
    [Theory]
    [InlineData("ff")]          // never a UTF-8 byte
    [InlineData("80")]          // a continuation byte on its own
    [InlineData("c0af")]        // an overlong '/'
    [InlineData("eda080")]      // an encoded surrogate
    [InlineData("e282")]        // a sequence cut short
    public void A_line_that_is_not_valid_UTF8_is_refused_not_patched(string badHex)
    {
        var folder = Directory.CreateTempSubdirectory("olvex-relay").FullName;
        var socketPath = Path.Combine(folder, "olvex-view.sock");
        var log = new CapturingLogger();
        var links = new DesktopDeepLinks(null, log);
        using var listener = LinkRelay.Listen(links, socketPath, log);

        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        // The bad bytes sit in the middle of an otherwise acceptable link, so only the encoding
        // can cause the refusal. A lenient decoder would put U+FFFD in their place and deliver a
        // link nobody sent.
        client.Send([.. "https://olvex.example/q/Ab"u8, .. Convert.FromHexString(badHex), .. "C12\n"u8]);
        var answer = new byte[16];
        int read = client.Receive(answer);
        Assert.Equal(LinkRelay.Ignored + "\n", Encoding.UTF8.GetString(answer, 0, read));

        var seen = new List<string>();
        links.LinkActivated += seen.Add;
        links.Pump();
        Assert.Empty(seen);
        Assert.Contains(log.Entries, e => e.Message.Contains("not valid UTF-8"));
    }
}
