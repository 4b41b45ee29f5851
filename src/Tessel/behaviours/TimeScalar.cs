// A slow-motion control: content sets one value that becomes the pace of all game time and the pitch of every sound
// in the scene, so a scene slowed to half speed also sounds half speed.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TimeScalar : Component
{
    // Authoring settings

    // 1 leaves time at its normal pace; a component added without a value must not stop the scene.
    public float mySliderFloat = 1f;

    // Run-time state

    // Room for a scene's usual sounds from the moment the content is made, so a control first shown while the scene
    // runs gathers them without growing the list.
    [NonSerialized] public List<AudioSource> sources = new(16);

    // Sounds are gathered every two seconds of game time, so sources made since are reached soon without a scene
    // search each frame.
    private const float GatherEvery = 2f;

    // The gathering routine is made with the content, behind the loading screen, so a control shown while the scene
    // runs makes nothing new as it starts.
    private Gathering? _gathering;

    protected override void OnInstantiated() => _gathering = new Gathering(this);

    protected override void OnStart()
    {
        var gathering = _gathering ??= new Gathering(this);
        gathering.Reset();
        StartRoutine(gathering);
    }

    // Content that is left (or switched off) in slow motion must not leave the app, and the next experience, slowed:
    // the pace goes back to normal unless something else has set it since.
    protected override void OnDisable()
    {
        if (world.time.timeScale == mySliderFloat) world.time.timeScale = 1f;
    }

    protected override void OnUpdate()
    {
        world.time.timeScale = mySliderFloat;
        var list = sources;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Exists()) list[i].pitch = mySliderFloat;
        }
    }

    // Helpers

    private sealed class Gathering : RoutineBody
    {
        private readonly TimeScalar _owner;
        private readonly WaitForSeconds _wait = new(GatherEvery);

        public Gathering(TimeScalar owner) : base(owner) => _owner = owner;

        // Forever: every audio source in the scene, then a wait.
        public override bool MoveNext()
        {
            _owner.sources.Clear();
            _owner.world.FindAll(_owner.sources);
            return Yield(_wait, 1);
        }
    }
}
