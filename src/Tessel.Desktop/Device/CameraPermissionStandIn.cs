// The camera permission as the phone's system would hold it: a starting state from a setting, a dialog or a set answer, and a settings page.
using Tessel;

namespace Tessel.Desktop.Device;

public enum PermissionStart
{
    Granted,
    Prompt,
    Denied,
}

/// <summary>Lives on an object of its own so that answers arrive on a frame after the request, as a system's do.</summary>
public sealed class CameraPermissionStandIn : Component, ICameraPermission
{
    private readonly List<Action<CameraPermissionStatus>> _waiting = new();
    private bool _answerNextFrame;

    public CameraPermissionStatus status { get; private set; } = CameraPermissionStatus.NotDetermined;
    public bool isRequestPending { get; private set; }
    /// <summary>In a window the user answers a dialog; headless, <see cref="headlessAllows"/> answers.</summary>
    public bool interactive;
    public bool headlessAllows = true;
    public SceneObject? dialog { get; private set; }
    public SceneObject? settingsPanel { get; private set; }
    public Button? allowButton { get; private set; }
    public Button? denyButton { get; private set; }
    public Text? settingsStatusText { get; private set; }
    public int requestCount { get; private set; }
    /// <summary>A request ended: true allowed, false refused, null dismissed without an answer.</summary>
    public event Action<bool?>? answered;

    public void Configure(PermissionStart start, bool windowed, bool allowWhenHeadless)
    {
        status = start switch
        {
            PermissionStart.Granted => CameraPermissionStatus.Authorized,
            PermissionStart.Denied => CameraPermissionStatus.Denied,
            _ => CameraPermissionStatus.NotDetermined,
        };
        interactive = windowed;
        headlessAllows = allowWhenHeadless;
    }

    public void Request(Action<CameraPermissionStatus>? answered = null)
    {
        requestCount++;
        if (status != CameraPermissionStatus.NotDetermined)
        {
            answered?.Invoke(status);
            return;
        }
        if (answered != null) _waiting.Add(answered);
        if (isRequestPending) return;
        isRequestPending = true;
        Log.Info("Camera permission: asking the user");
        if (interactive) ShowDialog();
        else _answerNextFrame = true;
    }

    protected override void OnUpdate()
    {
        if (!_answerNextFrame) return;
        _answerNextFrame = false;
        Answer(headlessAllows);
    }

    /// <summary>What the dialog's buttons do; a test may call it in place of a click.</summary>
    public void Answer(bool allow)
    {
        if (!isRequestPending) return;
        status = allow ? CameraPermissionStatus.Authorized : CameraPermissionStatus.Denied;
        Log.Info($"Camera permission: {(allow ? "allowed" : "not allowed")}");
        answered?.Invoke(allow);
        EndRequest();
    }

    /// <summary>Escape on the dialog, a phone's back gesture on its permission dialog: the user gave no answer. The
    /// request ends without the camera and nothing is remembered, so the permission is still not asked and the
    /// next request shows the dialog again, as a phone does after a dismissed dialog.</summary>
    public void Dismiss()
    {
        if (!isRequestPending) return;
        Log.Info("Camera permission: the dialog was dismissed without an answer");
        answered?.Invoke(null);
        EndRequest();
    }

    private void EndRequest()
    {
        isRequestPending = false;
        if (dialog != null)
        {
            world.DestroyImmediate(dialog);
            dialog = null;
            allowButton = denyButton = null;
        }
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting) callback(status);
    }

    private void ShowDialog()
    {
        var (canvas, box) = StandInPanels.Create(world, "CameraPermissionDialog", 420f, 210f, Dismiss);
        dialog = canvas;
        StandInPanels.Label(world, box, "Allow \"Tessel\" to use the camera?", 22f, 40f, 22);
        StandInPanels.Label(world, box, "The camera shows experiences in your room.", 68f, 40f, 16);
        denyButton = StandInPanels.Button(world, box, "DontAllow", "Don't allow", 20f, 20f, 180f, 50f, () => Answer(false),
            StandInButtonStyle.Secondary);
        allowButton = StandInPanels.Button(world, box, "Allow", "Allow", 220f, 20f, 180f, 50f, () => Answer(true));
    }

    /// <summary>Leaving for the settings page sends the app to the background; closing it brings the app back,
    /// so the system sees the resume it would see on a phone.</summary>
    public void OpenAppSettings()
    {
        Log.Info("Camera permission: opening the app's settings");
        if (!interactive)
        {
            // Nobody is there to change anything: the app leaves and comes back at once.
            world.SetApplicationPaused(true);
            world.SetApplicationPaused(false);
            return;
        }
        if (settingsPanel != null) return;
        world.SetApplicationPaused(true);
        // Back from a phone's settings page is back to the app, as its Close is here.
        var (canvas, box) = StandInPanels.Create(world, "AppSettingsPanel", 420f, 260f, CloseSettings, fullScreen: true);
        settingsPanel = canvas;
        StandInPanels.Label(world, box, "Settings: Tessel", 16f, 40f, 22);
        settingsStatusText = StandInPanels.Label(world, box, StatusLine(), 70f, 50f, 18);
        StandInPanels.Button(world, box, "ToggleCamera", "Camera on/off", 20f, 20f, 180f, 50f, ToggleInSettings, StandInButtonStyle.Secondary);
        StandInPanels.Button(world, box, "Close", "Close", 220f, 20f, 180f, 50f, CloseSettings);
    }

    /// <summary>Switches the permission the way the settings page's switch does: on, or else off.</summary>
    public void ToggleInSettings()
    {
        status = status == CameraPermissionStatus.Authorized ? CameraPermissionStatus.Denied : CameraPermissionStatus.Authorized;
        Log.Info($"Camera permission set in settings: {status}");
        if (settingsStatusText != null) settingsStatusText.text = StatusLine();
    }

    public void CloseSettings()
    {
        if (settingsPanel == null) return;
        world.DestroyImmediate(settingsPanel);
        settingsPanel = null;
        settingsStatusText = null;
        world.SetApplicationPaused(false);
    }

    private string StatusLine() => status == CameraPermissionStatus.Authorized ? "Camera: allowed" : "Camera: not allowed";
}
