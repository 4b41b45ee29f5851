// CONTRACT STUB: the camera permission checks. Signatures are fixed.
using Tessel.Engine;

public sealed class PermissionsManager : Component
{
    public enum PermissionStatus { Authorized = 0, Denied = 1, NotDetermined = 2 }

    public Action<bool>? activeCallback;
    public Action<PermissionStatus>? passiveCallback;

    public void PassivePermissionCheckWithCallback(Action<PermissionStatus> callback) { }
    public void ActivePermissionCheckWithCallback(Action<bool> callback) { }
    public void OpenPermissionSettings() { }
}
