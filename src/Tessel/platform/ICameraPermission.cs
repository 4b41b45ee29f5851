// The camera permission as the device's system holds it: its status, a request the user answers, and the app's settings page.
namespace Tessel;

public enum CameraPermissionStatus
{
    Authorized = 0,
    Denied = 1,
    NotDetermined = 2,
}

public interface ICameraPermission
{
    CameraPermissionStatus status { get; }

    /// <summary>Asks the user when the status is NotDetermined; otherwise answers with the status it has.
    /// The callback runs on the main thread once there is an answer; <see cref="status"/> can be polled instead.</summary>
    void Request(Action<CameraPermissionStatus>? answered = null);

    /// <summary>True between a request to the user and the answer.</summary>
    bool isRequestPending { get; }

    /// <summary>Opens the app's page in the system settings, where the user can change the permission.</summary>
    void OpenAppSettings();
}
