// The camera permission: a quiet check at start-up, the user-facing request, and the way to the app's settings page.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class PermissionsManager : Component
{
    public enum PermissionStatus { Authorized = 0, Denied = 1, NotDetermined = 2 }

    private const string ObjectName = "PermissionsManager";
    private const string StartedKey = "HasStartedTesselOnThisDevice";

    public Action<bool>? activeCallback;
    public Action<PermissionStatus>? passiveCallback;

    protected override void OnStart()
    {
        if (world.FindObject(ObjectName) == null)
            Log.Error("Using the TesselSendMessage callback on iOS requires a SceneNode named PermissionsManager. Permissions callbacks will not work on iOS!");
    }

    public void PassivePermissionCheckWithCallback(Action<PermissionStatus> callback)
    {
        passiveCallback = callback;
        var permission = Platform.cameraPermission;
        if (permission == null) Log.Warning("PermissionsManager: no camera permission service; the camera counts as not allowed.");
        // A refusal is not reported passively: the user may still be asked, and the flow offers the request again.
        var status = permission?.status == CameraPermissionStatus.Authorized
            ? PermissionStatus.Authorized
            : PermissionStatus.NotDetermined;
        passiveCallback?.Invoke(status);
    }

    public void ActivePermissionCheckWithCallback(Action<bool> callback)
    {
        activeCallback = callback;
        StartRoutine(RequestPermission());
    }

    public void OpenPermissionSettings()
    {
        var permission = Platform.cameraPermission;
        if (permission == null)
        {
            Log.Warning("PermissionsManager: no camera permission service to open the settings page with.");
            return;
        }
        permission.OpenAppSettings();
    }

    public static bool HasStartedTesselOnThisDevice() =>
        Platform.preferences?.GetString(StartedKey) == "true";

    private System.Collections.IEnumerator RequestPermission()
    {
        var permission = Platform.cameraPermission;
        if (permission == null)
        {
            Log.Warning("PermissionsManager: no camera permission service; the request counts as refused.");
            yield return null;
            activeCallback?.Invoke(false);
            yield break;
        }

        bool answered = false;
        var answer = CameraPermissionStatus.NotDetermined;
        permission.Request(status =>
        {
            answered = true;
            answer = status;
        });
        // The answer always arrives in a later frame, as the device's dialog does.
        do yield return null;
        while (!answered && permission.isRequestPending);

        bool granted = (answered ? answer : permission.status) == CameraPermissionStatus.Authorized;
        // The callback stored last is the one that waits now: a second request replaces the first one's listener.
        activeCallback?.Invoke(granted);
    }
}
