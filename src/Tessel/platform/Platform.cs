// The platform services the system runs on, set once at start-up by whatever stands for the device.
namespace Tessel;

public static class Platform
{
    public static IARPlatform? ar { get; private set; }
    public static ICameraPermission? cameraPermission { get; private set; }
    public static IHostBridge? host { get; private set; }
    public static IAnalyticsService? analytics { get; private set; }
    public static IDevice? device { get; private set; }
    /// <summary>The key-value store that outlives the process.</summary>
    public static Tessel.Engine.PreferenceStore? preferences { get; private set; }
    /// <summary>The content folder being authored, where authoring tools may write; null on a device.</summary>
    public static IContentFiles? contentFiles { get; private set; }

    public static void SetAR(IARPlatform? platform) => ar = platform;
    public static void SetCameraPermission(ICameraPermission? permission) => cameraPermission = permission;
    public static void SetHost(IHostBridge? bridge) => host = bridge;
    public static void SetAnalytics(IAnalyticsService? service) => analytics = service;
    public static void SetDevice(IDevice? value) => device = value;
    public static void SetPreferences(Tessel.Engine.PreferenceStore? store) => preferences = store;
    public static void SetContentFiles(IContentFiles? files) => contentFiles = files;

    /// <summary>Forgets every service, so a test starts from none.</summary>
    public static void Reset()
    {
        ar = null;
        cameraPermission = null;
        host = null;
        analytics = null;
        device = null;
        preferences = null;
        contentFiles = null;
    }
}
