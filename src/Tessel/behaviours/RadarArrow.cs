// CONTRACT STUB: the screen-edge arrow. Signatures are fixed.
using Tessel.Engine;

public sealed class RadarArrow : Component
{
    public SceneObject? trackedObject;
    public void SetTrackedObject(SceneObject? g) => trackedObject = g;
}
