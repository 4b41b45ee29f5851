// Sound on and off for the whole scene: the mute indicator that follows the phone's mute switch, and the listener
// volume that a sound button sets. It listens to the mute switch detector it names, and lets the sound start (on
// phones that hold it back until asked) before it hides itself.
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class MuteDetector : Component
{
    private const float ShownSeconds = 2f;

    // --- Authoring settings ---

    public MuteSwitchDetector? detector;
    /// <summary>Shown while the device is muted.</summary>
    public SceneObject? parent;
    public SceneObject? on;
    public SceneObject? off;

    // --- Run-time state ---

    private MuteSwitchDetector? _heard;

    protected override void OnCreate()
    {
        // Made here, not at start, so a switch reported in the first frame is heard.
        if (detector == null) return;
        _heard = detector;
        (detector.onMuteSwitchChanged ??= new MuteSwitchDetector.MuteSwitchChangedEvent()).AddListener(OnMuteSwitchChanged);
    }

    protected override void OnStart() => StartRoutine(EnableSoundThenHide());

    protected override void OnDestroy() => _heard?.onMuteSwitchChanged?.RemoveListener(OnMuteSwitchChanged);

    /// <summary>For a sound button: true plays the scene's sound at full volume, false silences it.</summary>
    public void setListenerStatus(bool isOn) => AudioListener.volume = isOn ? 1f : 0f;

    /// <summary>The mute switch moved: true is muted.</summary>
    public void OnMuteSwitchChanged(bool newState)
    {
        if (parent != null) parent.SetActive(newState);
        if (on != null) on.SetActive(!newState);
        if (off != null) off.SetActive(newState);
        AudioListener.volume = newState ? 0f : 1f;
    }

    private IEnumerator EnableSoundThenHide()
    {
        nativeOSBridgeScript.enableSoundOniOS();
        yield return new WaitForSeconds(ShownSeconds);
        sceneObject.SetActive(false);
    }
}
