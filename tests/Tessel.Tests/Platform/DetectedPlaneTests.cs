// Tests of a detected plane's shape: its collider and drawn outline follow the extents it is given, in its own frame.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests;

public class DetectedPlaneTests
{
    [Fact]
    public void ShapeSizesTheColliderAndVisualAndRaysHitOnlyInside()
    {
        var tw = new TestWorld();
        var obj = tw.world.CreateObject("Plane");
        obj.layer = ARLayers.DetectedPlanes;
        // A wall facing -z: local up along -z.
        obj.transform.rotation = Quaternion.LookRotation(Vector3.up, Vector3.back);
        var collider = obj.AddComponent<BoxCollider>();
        var visual = tw.world.CreateObject("Visual", obj.transform);
        var plane = obj.AddComponent<DetectedPlane>();
        plane.Setup(7, PlaneAlignment.Vertical, collider, visual);
        plane.SetShape(new Vector3(0f, 1f, 3f), new Vector2(0.5f, 0.25f));

        Assert.Equal(new Vector2(1f, 0.5f), plane.size);
        Assert.Equal(-1f, plane.normal.z, 3);
        Assert.Equal(new Vector3(0.1f, 1f, 0.05f), visual.transform.localScale);
        var physics = PhysicsWorld.Get(tw.world);
        int mask = 1 << ARLayers.DetectedPlanes;
        Assert.True(physics.Raycast(new Ray(new Vector3(0.4f, 1.2f, 0f), Vector3.forward), out _, 10f, mask));
        // Local z runs up the wall, so 0.3 m above the centre is past the 0.25 m half extent.
        Assert.False(physics.Raycast(new Ray(new Vector3(0f, 1.3f, 0f), Vector3.forward), out _, 10f, mask));
        Assert.False(physics.Raycast(new Ray(new Vector3(0.6f, 1f, 0f), Vector3.forward), out _, 10f, mask));
    }
}
