/*
 * Turns the argument array into a DesktopOptions record, leaving tokenising and help text to
 * System.CommandLine. The field initialisers declare the options, the constructor registers them
 * on the root command, and Parse reads the values back through the same option objects. Help and
 * version requests return early with just their flag set; an ordinary command line must also pass
 * the unknown-option check and the range checks. Refused input surfaces as a CommandLineException.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Cli;

/// <summary>The olvex-view command line, declared once for parsing and for --help.</summary>
public sealed class DesktopCommandLine
{
    private readonly RootCommand root = new("Olvex View: look at the panoramas your organisation publishes.");
    private readonly Option<string> device = new("--device") { Description = "Device profile: desktop, android-phone, iphone, android-tablet, ipad.", DefaultValueFactory = _ => "desktop" };
    private readonly Option<bool> demo = new("--demo") { Description = "Start the built-in reference service and use it." };
    private readonly Option<bool> gallery = new("--gallery") { Description = "Show every widget of the UI toolkit." };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Write the last frame to this PNG file and quit.", HelpName = "FILE" };
    /// <summary>
    /// Nullable, as are the other numbers without a default, so that "not given" stays distinct
    /// from a given value.
    /// </summary>
    private readonly Option<int?> frames = new("--frames") { Description = "Frames to draw before --screenshot (default 10)." };
    private readonly Option<string?> automation = new("--automation") { Description = "Listen for automation requests on this socket.", HelpName = "SOCKET" };
    private readonly Option<string?> gyroTrace = new("--gyro-trace") { Description = "Replay a recorded gyroscope trace.", HelpName = "FILE" };
    private readonly Option<string?> vrProfile = new("--vr-profile") { Description = "Load a VR viewer profile from a file.", HelpName = "FILE" };
    private readonly Option<bool> registerLinks = new("--register-links") { Description = "Make this program the handler of olvex-view: links, then exit." };
    private readonly Option<string?> scan = new("--scan") { Description = "Read a QR code from a picture and open its link.", HelpName = "IMAGE" };
    private readonly Option<string?> releaseUrl = new("--release-url") { Description = "Service address for release builds." };
    private readonly Option<string?> developmentUrl = new("--development-url") { Description = "Service address for development builds." };
    private readonly Option<string?> localUrl = new("--local-url") { Description = "Service address on this machine." };
    private readonly Option<string?> uriToUse = new("--uri-to-use") { Description = "Which service address to use: release, development or local." };
    private readonly Option<string?> trustCert = new("--trust-cert") { Description = "Extra trusted root certificate (PEM) for the service host only.", HelpName = "FILE" };
    private readonly Option<string?> accountHost = new("--account-host") { Description = "Host of the account pages." };
    private readonly Option<string?> dataDir = new("--data") { Description = "Data directory of the reference service for --demo.", HelpName = "DIR" };
    private readonly Option<int?> width = new("--width") { Description = "Window width in pixels." };
    private readonly Option<int?> height = new("--height") { Description = "Window height in pixels." };
    private readonly Option<float?> scale = new("--scale") { Description = "UI scale on the desktop (0.5 to 4; default from the screen: GDK_SCALE or Xft.dpi)." };
    /// <summary>
    /// Hidden options parse like the others but are left out of the help text.
    /// </summary>
    private readonly Option<string?> panoramaTest = new("--panorama-test") { Hidden = true };
    private readonly Option<float> yaw = new("--yaw") { Hidden = true };
    private readonly Option<float> pitch = new("--pitch") { Hidden = true };
    private readonly Option<float> fov = new("--fov") { Hidden = true, DefaultValueFactory = _ => 70f };
    private readonly Option<bool> stereo = new("--stereo") { Hidden = true };
    private readonly Option<int?> maxTextureSize = new("--max-texture-size") { Hidden = true };
    private readonly Option<float?> step = new("--step") { Hidden = true, HelpName = "SECONDS" };
    private readonly Option<bool> wholeFrames = new("--whole-frames") { Hidden = true };
    private readonly Option<string?> writeIcons = new("--write-icons") { Hidden = true, HelpName = "DIR" };
    /// <summary>
    /// Zero or one word is accepted. Because this takes plain words, a mistyped option can land
    /// here, which UnknownOption looks for.
    /// </summary>
    private readonly Argument<string?> link = new("LINK") { Description = "An olvex-view: or https link to open.", Arity = ArgumentArity.ZeroOrOne };

    public DesktopCommandLine()
    {
        // The parser knows just what is added to the root, so a new option needs a field, an entry
        // in this list and an assignment in Parse.
        foreach (var option in new Option[]
                 {
                     device, demo, gallery, screenshot, frames, automation, gyroTrace, vrProfile, registerLinks, scan,
                     releaseUrl, developmentUrl, localUrl, uriToUse, trustCert, accountHost, dataDir, width, height, scale,
                     panoramaTest, yaw, pitch, fov, stereo, maxTextureSize, step, wholeFrames, writeIcons,
                 })
        {
            root.Add(option);
        }

        root.Add(link);
    }

    /// <summary>
    /// The order of the checks matters: help wins over parse errors, parse errors win over the
    /// version request, and the version request wins over the unknown-option and range checks.
    /// </summary>
    public DesktopOptions Parse(string[] args)
    {
        var result = root.Parse(args);
        // Asked before the errors are looked at, so --help still works beside an argument that
        // does not parse.
        if (result.Action is HelpAction) return new DesktopOptions { HelpRequested = true };
        // Only the first error is passed on, which keeps the message short when one mistake causes
        // several.
        if (result.Errors.Count > 0) throw new CommandLineException(result.Errors[0].Message);
        // The root command brings its own version option, which is looked up by type because no
        // field holds it. A null result means it was not on the command line.
        if (result.GetResult(root.Options.OfType<VersionOption>().Single()) is not null) return new DesktopOptions { VersionRequested = true };
        if (UnknownOption(result) is { } unknown) throw new CommandLineException($"unknown option {unknown}.");

        // Options that were not given come back as null, false or zero, except where a default is
        // declared, such as 70 for the field of view.
        var options = new DesktopOptions
        {
            Device = result.GetValue(device) ?? "desktop",
            Demo = result.GetValue(demo),
            Gallery = result.GetValue(gallery),
            ScreenshotFile = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            AutomationPath = result.GetValue(automation),
            GyroTrace = result.GetValue(gyroTrace),
            VrProfile = result.GetValue(vrProfile),
            RegisterLinks = result.GetValue(registerLinks),
            ScanImage = result.GetValue(scan),
            ReleaseUrl = result.GetValue(releaseUrl),
            DevelopmentUrl = result.GetValue(developmentUrl),
            LocalUrl = result.GetValue(localUrl),
            UriToUse = result.GetValue(uriToUse),
            TrustCert = result.GetValue(trustCert),
            AccountHost = result.GetValue(accountHost),
            DataDir = result.GetValue(dataDir),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Link = result.GetValue(link),
            PanoramaTest = result.GetValue(panoramaTest),
            Yaw = result.GetValue(yaw),
            Pitch = result.GetValue(pitch),
            FieldOfView = result.GetValue(fov),
            Stereo = result.GetValue(stereo),
            MaxTextureSize = result.GetValue(maxTextureSize),
            Scale = result.GetValue(scale),
            Step = result.GetValue(step),
            WholeFrames = result.GetValue(wholeFrames),
            WriteIcons = result.GetValue(writeIcons),
        };
        // Checks numeric ranges only; the device name, file names and addresses go on as they were
        // typed.
        Validate(options);
        return options;
    }

    /// <summary>
    /// A word that looks like an option but is none: the parser hands it to the link argument,
    /// which takes any word. After "--" it is the link, as on any command line.
    /// </summary>
    private string? UnknownOption(ParseResult result)
    {
        // A lone "-" is too short to count as an option and passes as the link, as does a word
        // that does not start with a dash.
        if (result.GetValue(link) is not { Length: > 1 } value || !value.StartsWith('-')) return null;
        var tokens = result.Tokens.ToList();
        // Positions in the token list tell the cases apart. For "-- -x" the dashes are at 0 and
        // the word at 1, so the word is a link; for "-x" alone the dashes are at -1 and "-x" is
        // reported as unknown.
        int doubleDash = tokens.FindIndex(t => t.Type == TokenType.DoubleDash);
        int word = tokens.FindIndex(t => t.Type == TokenType.Argument && t.Value == value);
        return doubleDash >= 0 && doubleDash < word ? null : value;
    }

    /// <summary>Writes the usage text to standard output.</summary>
    public void PrintHelp() => root.Parse(["--help"]).Invoke();

    /// <summary>
    /// Options left out are null, and null fails each of these patterns, so a check applies only to
    /// a value that was given. The first failing check throws and the rest are not reached.
    /// </summary>
    private static void Validate(DesktopOptions o)
    {
        if (o.Frames is <= 0) throw new CommandLineException("--frames must be a positive number.");
        if (o.Width is <= 0 || o.Height is <= 0) throw new CommandLineException("--width and --height must be positive.");
        // Written as "not inside the range" so that NaN, for which both comparisons are false, is
        // refused too. Both bounds are allowed.
        if (o.Scale is { } s && !(s >= DisplayScale.Smallest && s <= DisplayScale.Largest))
            throw new CommandLineException($"--scale must be between {DisplayScale.Smallest} and {DisplayScale.Largest}.");
        // 64 itself passes and 63 is refused.
        if (o.MaxTextureSize is < 64) throw new CommandLineException("--max-texture-size must be at least 64.");
        // The same negated form refuses NaN. Zero is refused as well, since a step of no length
        // would not move the scene's time on.
        if (o.Step is { } t && !(t > 0 && t <= DesktopApp.LongestStep)) throw new CommandLineException($"--step must be above 0 and at most {DesktopApp.LongestStep} seconds.");
        // Both limits are excluded: 1 and 179 are refused, while 1.5 and the default of 70 pass.
        if (o.FieldOfView is <= 1 or >= 179) throw new CommandLineException("--fov must be between 1 and 179 degrees.");
    }
}
