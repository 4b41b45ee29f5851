// The host's native camera-permission checks on iOS; the host answers by calling the named operation on the named
// object. Elsewhere the device platform answers, so these do nothing.
public static class iOSCameraPermission
{
    public static void ActivePermissionCheck(string objectName, string methodName) { }

    public static void PassivePermissionCheck(string objectName, string methodName) { }
}
