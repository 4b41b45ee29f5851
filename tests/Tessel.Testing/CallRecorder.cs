// A shared journal that test components write their life-cycle calls into, so order can be asserted.
namespace Tessel.Testing;

public sealed class CallRecorder
{
    private readonly List<string> _calls = new();
    [ThreadStatic] private static CallRecorder? t_current;

    /// <summary>The recorder made last on this thread; components made before a test can set theirs use it.</summary>
    public static CallRecorder? current => t_current;

    public CallRecorder() => t_current = this;

    public void Record(string call) => _calls.Add(call);
    public IReadOnlyList<string> calls => _calls;
    public void Clear() => _calls.Clear();
    public override string ToString() => string.Join(", ", _calls);
}

/// <summary>Writes "label:Phase" for every life-cycle call; label defaults to the object's name.</summary>
public class RecordingComponent : Component
{
    public CallRecorder? recorder;
    public string? label;
    public bool recordUpdates = true;

    private void R(string phase) => (recorder ?? CallRecorder.current)?.Record((label ?? sceneObject.name) + ":" + phase);

    protected override void OnCreate() => R("Create");
    protected override void OnEnable() => R("Enable");
    protected override void OnStart() => R("Start");
    protected override void OnUpdate() { if (recordUpdates) R("Update"); }
    protected override void OnLateUpdate() { if (recordUpdates) R("LateUpdate"); }
    protected override void OnDisable() => R("Disable");
    protected override void OnDestroy() => R("Destroy");
    protected override void OnApplicationPause(bool paused) => R("Pause:" + paused);
}
