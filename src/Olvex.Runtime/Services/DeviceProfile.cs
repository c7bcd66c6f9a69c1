/*
 * Describes the devices a run can pose as, each an immutable record. ById turns an id into a
 * profile: the mobile ones are shared static instances, while the desktop one is built anew on
 * each call from the running OS and the machine's name. Ids lists what ById accepts, in exact
 * lower case.
 */
namespace Olvex.Runtime.Services;

/// <summary>A simulated device: platform, screen in pixels (portrait for phones) and sensors.</summary>
public sealed record DeviceProfile(string Id, RuntimePlatform Platform, bool IsMobile, int ScreenWidth, int ScreenHeight, bool HasGyroscope, string DeviceName)
{
    public static readonly DeviceProfile AndroidPhone = new("android-phone", RuntimePlatform.Android, true, 1080, 1920, true, "Android phone");
    public static readonly DeviceProfile IPhone = new("iphone", RuntimePlatform.IPhone, true, 1170, 2532, true, "iPhone");
    /// <summary>
    /// Tablets are given landscape, wider than high, unlike the phones.
    /// </summary>
    public static readonly DeviceProfile AndroidTablet = new("android-tablet", RuntimePlatform.Android, true, 2560, 1600, true, "Android tablet");
    /// <summary>
    /// Shares its platform value with IPhone, so only the id, name or screen size tells them apart.
    /// </summary>
    public static readonly DeviceProfile IPad = new("ipad", RuntimePlatform.IPhone, true, 2048, 1536, true, "iPad");

    /// <summary>The desktop, reporting the development platform of the OS it runs on.</summary>
    public static DeviceProfile Desktop(RuntimePlatform desktopPlatform, int width = 1280, int height = 800) =>
        new("desktop", desktopPlatform, false, width, height, false, Environment.MachineName);

    /// <summary>
    /// Any OS other than Windows or macOS counts as Linux.
    /// </summary>
    public static RuntimePlatform CurrentDesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    /// <summary>
    /// Kept in step with ById by hand: an id added only here would resolve to null.
    /// </summary>
    public static IReadOnlyList<string> Ids { get; } = new[] { "desktop", "android-phone", "iphone", "android-tablet", "ipad" };

    /// <summary>The profile with that id, or null.</summary>
    public static DeviceProfile? ById(string id) => id switch
    {
        "desktop" => Desktop(CurrentDesktopPlatform()),
        "android-phone" => AndroidPhone,
        "iphone" => IPhone,
        "android-tablet" => AndroidTablet,
        "ipad" => IPad,
        _ => null,
    };
}
