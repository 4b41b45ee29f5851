// What the app says about itself in analytics: its version and the platform it runs on.
namespace Tessel;

public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
}

public static class AppInfo
{
    /// <summary>The application's version as analytics report it.</summary>
    public const string version = "1.3.0";

    public static RuntimePlatform platform =>
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;
}
