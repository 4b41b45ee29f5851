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
    // search each frame. The gathering follows the frame's update instead of a routine of its own, so a control
    // shown while the scene runs makes nothing new as it starts.
    private const float GatherEvery = 2f;
    // As a timed wait: summed fixed steps land a hair short of a whole time, and that frame still reaches it.
    private const double TimeTolerance = 1e-7;
    private bool _gathering;
    private double _gatherAt;
    private int _gatheredFrame;

    protected override void OnStart()
    {
        _gathering = true;
        Gather();
    }

    // Content that is left (or switched off) in slow motion must not leave the app, and the next experience, slowed:
    // the pace goes back to normal unless something else has set it since.
    protected override void OnDisable()
    {
        if (world.time.timeScale == mySliderFloat) world.time.timeScale = 1f;
        // Hidden, the gathering ends as a routine of the object would, and it does not come back with the object.
        if (!sceneObject.activeInHierarchy) _gathering = false;
    }

    protected override void OnUpdate()
    {
        world.time.timeScale = mySliderFloat;
        var list = sources;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Exists()) list[i].pitch = mySliderFloat;
        }
        // After the pitches, so a source gathered now is set from the next frame on.
        if (_gathering && world.time.frameCount > _gatheredFrame && world.time.timeAsDouble + TimeTolerance >= _gatherAt) Gather();
    }

    // Helpers

    private void Gather()
    {
        sources.Clear();
        world.FindAll(sources);
        _gatherAt = world.time.timeAsDouble + GatherEvery;
        _gatheredFrame = world.time.frameCount;
    }
}
