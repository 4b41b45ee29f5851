// A slow-motion control: content sets one value that becomes the pace of all game time and the pitch of every sound
// in the scene, so a scene slowed to half speed also sounds half speed.
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TimeScalar : Component
{
    // Authoring settings

    // 1 leaves time at its normal pace; a component added without a value must not stop the scene.
    public float mySliderFloat = 1f;

    // Run-time state

    [NonSerialized] public List<AudioSource> sources = new();

    // Sounds are gathered every two seconds of game time, so sources made since are reached soon without a scene
    // search each frame.
    private const float GatherEvery = 2f;

    protected override void OnStart() => StartRoutine(GatherSources());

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

    private IEnumerator GatherSources()
    {
        var wait = new WaitForSeconds(GatherEvery);
        while (true)
        {
            sources.Clear();
            world.FindAll(sources);
            yield return wait;
        }
    }
}
