// Keeps the interface's canvases pointed at the scene's camera, so taps on camera canvases reach their controls
// after a scene or a camera arrives: the canvases are gathered again every ten seconds of game time, hidden ones
// too, so a canvas shown between two gatherings already has the camera and the gathered set changes only when
// canvases are made or destroyed.
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class EventCameraFix : Component
{
    // Run-time state

    [NonSerialized] public Canvas[] c = Array.Empty<Canvas>();

    private const float GatherEvery = 10f;

    protected override void OnStart() => StartRoutine(PointCanvases());

    // Helpers

    private readonly List<Canvas> _found = new();

    private IEnumerator PointCanvases()
    {
        var wait = new WaitForSeconds(GatherEvery);
        // Room for twice the canvases there are at the start, so the ones a running scene adds find a place.
        world.FindAll(_found, includeInactive: true);
        _found.Capacity = Math.Max(_found.Capacity, 2 * _found.Count);
        while (true)
        {
            // A new array only when the number of canvases changed, so a gathering every ten seconds makes nothing.
            world.FindAll(_found, includeInactive: true);
            if (_found.Count != c.Length) c = new Canvas[_found.Count];
            _found.CopyTo(c);
            var camera = world.FindFirst<Camera>();
            foreach (var canvas in c) canvas.worldCamera = camera;
            yield return wait;
        }
    }
}
