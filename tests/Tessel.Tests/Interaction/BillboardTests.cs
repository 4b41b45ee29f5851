// Billboards and aiming components stepped in a world with a fixed frame step: which side faces the camera, the
// tilt, cone and soft limits, the easing, the aiming table, the errors, and both billboards made from a document.
using NativeComponents;
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Checks how facing and aiming components turn their objects, by placing a camera or a target,
/// stepping the world and measuring angles in degrees. Room supplies a world with a camera at a
/// chosen point, and the tests for components that need no camera build a bare world. Components
/// that ease or settle are stepped several times before they are measured. Most objects sit at the
/// origin, so a camera position can be compared with a direction as it stands. The last test builds
/// the components from a JSON template and checks their settings, then steps once to see two of
/// them turn.
/// </summary>
public sealed class BillboardTests
{
    private static (TestWorld tw, Transform camera) Room(Vector3 cameraAt)
    {
        var tw = new TestWorld();
        var camera = tw.Create("Camera", typeof(Camera)).transform;
        camera.position = cameraAt;
        return (tw, camera);
    }

    /// <summary>
    /// Gives degrees from 0 to 180 and ignores the length of both vectors, so positions measured
    /// from the origin can be passed as directions.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) => Vector3.Angle(a, b);

    /// <summary>
    /// Two separate classes share the name Billboard, one in a namespace and one global. They are
    /// passed as types, so one test covers both in either mode.
    /// </summary>
    public static TheoryData<Type, bool> Billboards => new()
    {
        { typeof(NativeComponents.Billboard), false }, { typeof(NativeComponents.Billboard), true },
        { typeof(global::Billboard), false }, { typeof(global::Billboard), true },
    };

    [Theory, MemberData(nameof(Billboards))]
    public void A_billboard_turns_its_front_or_for_interface_content_its_back_to_the_camera(Type kind, bool isUI)
    {
        var (tw, camera) = Room(new Vector3(3, 1, -2));
        var label = tw.world.CreateObject("Label");
        var billboard = label.AddComponent(kind);
        label.transform.position = new Vector3(0, 0, 4);
        // The two classes are handled through reflection, so both must keep public fields named
        // isUI and targetPosition; renaming one breaks this test at run time, not at compile time.
        kind.GetField("isUI")!.SetValue(billboard, isUI);
        tw.Step();

        var toCamera = camera.position - label.transform.position;
        // With isUI set, the object's forward axis points away from the camera, so the back is the
        // side to measure.
        var side = isUI ? -label.transform.forward : label.transform.forward;
        Assert.True(Angle(side, toCamera) < 0.1f, $"{Angle(side, toCamera)}°");
        // An angle below 90° means that the label has not been turned upside down.
        Assert.True(Angle(label.transform.up, Vector3.up) < 90f);
        Assert.Equal(camera.position, (Vector3)kind.GetField("targetPosition")!.GetValue(billboard)!);
    }

    [Theory]
    [InlineData(30f, 10f, 0.001f, 30f)]  // camera straight above: the limit
    [InlineData(30f, 0f, 5f, 0f)]        // level: no tilt
    [InlineData(30f, 1f, 5f, 11.31f)]    // a little above: within the limit
    [InlineData(180f, 10f, 0.001f, 90f)] // no limit
    public void The_tilt_is_held_within_its_limit(float maxXRotation, float above, float ahead, float expectedTilt)
    {
        // The label is at the origin, so the camera's elevation is atan(above / ahead). For 1 and
        // 5 that is 11.31°, below the limit of 30°; for 10 and 0.001 it is almost 90° and gets
        // held at 30°. The tiny distance ahead still gives the label a horizontal direction to
        // face.
        var (tw, camera) = Room(new Vector3(0, above, ahead));
        var label = tw.Add<NativeComponents.Billboard>("Label");
        label.isUI = false;
        label.maxXRotation = maxXRotation;
        tw.Step();
        var forward = label.transform.forward;
        // Elevation of the forward axis above the horizontal plane, whatever its heading: positive
        // when it points up.
        float tilt = Mathf.Atan2(forward.y, new Vector2(forward.x, forward.z).magnitude) * Mathf.Rad2Deg;
        Assert.Equal(expectedTilt, tilt, 0.05f);
    }

    [Fact]
    public void A_limited_billboard_eases_toward_the_camera_and_stops_at_the_edge_of_its_cone()
    {
        var (tw, camera) = Room(new Vector3(0, 0, 5));
        var sign = tw.Add<LimitedBillboard>("Sign");
        sign.isUI = false;
        sign.maxDeflection = 45f;
        tw.Step();
        // The rest direction is kept as a point 100 units along the sign's forward axis, not as a
        // unit vector.
        Assert.Equal(new Vector3(0, 0, 100), sign.startTargetPosition);

        // The camera walks to the side: the first frame covers a fifth of the 30° turn.
        camera.position = new Vector3(5 * Mathf.Tan(30f * Mathf.Deg2Rad), 0, 5);
        tw.Step();
        // A fifth of 30° is 6°.
        Assert.Equal(6f, Angle(sign.transform.forward, Vector3.forward), 0.05f);
        // At a fifth of the remainder per frame, what is left after 61 frames is 30 × 0.8^61, far
        // below the tolerance.
        tw.Step(60);
        Assert.Equal(30f, Angle(sign.transform.forward, Vector3.forward), 0.05f);

        // Behind it: it stops 45° from the rest direction.
        camera.position = new Vector3(1, 0, -5);
        // The camera is now about 169° from the rest direction, well outside the 45° cone. Its
        // small sideways offset leaves no doubt about which way to turn.
        tw.Step(120);
        Assert.Equal(45f, Angle(sign.transform.forward, Vector3.forward), 0.05f);

        // Enabled again, it rests where it now faces: the camera in front of that is reached in full.
        sign.enabled = false;
        sign.enabled = true;
        var rest = sign.transform.forward;
        Assert.True(Angle(sign.startTargetPosition, rest) < 0.01f);
        // Turned 40° on from the new rest direction, which is itself 45° from the old one. That
        // makes 85° from the old direction, so the camera can be reached in full only if the cone
        // has moved.
        camera.position = sign.transform.position + Quaternion.AngleAxis(40f, Vector3.up) * rest * 5;
        tw.Step(120);
        Assert.Equal(40f, Angle(sign.transform.forward, rest), 0.1f);
    }

    [Fact]
    public void A_limited_interface_billboard_aims_its_back_and_takes_its_rest_direction_on_demand()
    {
        var (tw, camera) = Room(new Vector3(0, 0, -5));
        var sign = tw.Add<LimitedBillboard>("Sign");
        tw.Step(120);
        // isUI is left at its default here, which makes the sign aim its back.
        Assert.True(Angle(-sign.transform.forward, camera.position) < 0.1f);
        sign.transform.rotation = Quaternion.Euler(0, 90, 0);
        sign.SetTargetPosition();
        // A quarter turn about the vertical axis points forward to the right. The rest direction
        // follows that forward axis even though this sign aims its back.
        Assert.True(Angle(sign.startTargetPosition, Vector3.right) < 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 60f, 40.2f)]   // both limits 0: two thirds of the way, not held at the start
    [InlineData(0, 90, 60f, 60f)]    // within the turn limit: facing the camera
    [InlineData(0, 20, 60f, 46.8f)]  // past it: the limit plus two thirds of the excess
    public void A_super_billboard_limits_are_soft(int xLimit, int yLimit, float cameraTurn, float expectedTurn)
    {
        // Puts the camera level with the board, 5 units away and cameraTurn degrees to the side,
        // so the turn is purely about the vertical axis. Past the limit, 0.67 of the excess is
        // added: 20 + 0.67 × 40 = 46.8, and with a limit of 0, 0.67 × 60 = 40.2.
        var (tw, camera) = Room(Quaternion.AngleAxis(cameraTurn, Vector3.up) * Vector3.forward * 5);
        var board = tw.Add<SuperBillboard>("Board");
        board.xLimit = xLimit;
        board.yLimit = yLimit;
        tw.Step(3);
        Assert.Equal(Vector3.zero, board.startingEulers);
        Assert.Equal(expectedTurn, Angle(board.transform.forward, Vector3.forward), 0.2f);
    }

    [Fact]
    public void Super_billboard_starting_angles_are_wrapped()
    {
        var (tw, _) = Room(new Vector3(0, 0, 5));
        var board = tw.Add<SuperBillboard>("Board");
        board.transform.rotation = Quaternion.Euler(-20, 270, 0);
        tw.Step();
        // Measured from 0 to 360 these angles would be 340 and 270. Taking 360 off gives the
        // signed -20 and -90, which can be compared with limits on either side of zero.
        Assert.Equal(-20f, board.startingEulers.x, 0.01f);
        Assert.Equal(-90f, board.startingEulers.y, 0.01f);
    }

    public static TheoryData<bool, bool, Vector3, Vector3> LookerCases => new()
    {
        // useVectors, useUp, expected forward, expected up
        { true, true, Vector3.right, Vector3.forward },
        { true, false, Vector3.right, Vector3.up },
        { false, false, Vector3.back, Vector3.up },
        { false, true, Vector3.back, Vector3.right },
    };

    /// <summary>
    /// The looker stands at (0, 0, 2). The point (5, 0, 2) lies to its right and the target object
    /// at the origin lies behind it, so the resulting forward axis shows which of the two was used.
    /// </summary>
    [Theory, MemberData(nameof(LookerCases))]
    public void A_looker_aims_at_a_point_or_an_object_with_the_up_it_is_given(bool useVectors, bool useUp, Vector3 forward, Vector3 up)
    {
        var tw = new TestWorld();
        var looker = tw.Add<Looker>("Looker");
        looker.transform.position = new Vector3(0, 0, 2);
        looker.useVectors = useVectors;
        looker.useUp = useUp;
        looker.targetPosition = new Vector3(5, 0, 2);
        // Serves as a direction, not as a point: seen from the looker, the point (0, 0, 1) would
        // lie backward, but the expected up is forward.
        looker.optionalUpPosition = Vector3.forward;
        // Both the vector and the object inputs are filled in for every case, so reading the wrong
        // one gives a wrong axis rather than an error.
        looker.targetTransform = tw.world.CreateObject("Target").transform;
        looker.optionalUpTransform = tw.world.CreateObject("Up").transform;
        looker.optionalUpTransform.position = new Vector3(4, 0, 2);
        tw.Step();
        Assert.True(Angle(looker.transform.forward, forward) < 0.01f, $"forward {looker.transform.forward}");
        Assert.True(Angle(looker.transform.up, up) < 0.01f, $"up {looker.transform.up}");
        Assert.Empty(tw.LogLines(LogLevel.Error));
    }

    [Fact]
    public void Aiming_without_what_it_needs_is_reported_each_frame_and_keeps_the_rotation()
    {
        var tw = new TestWorld();
        // No target is assigned and useVectors is left off, so the looker has nothing to aim at.
        var looker = tw.Add<Looker>("Arrow");
        looker.useUp = false;
        var down = tw.Add<LookDown>("Shadow");
        var turned = Quaternion.Euler(10, 20, 30);
        // A rotation other than the default one, so that a component which reset it would be
        // caught as well as one which turned it.
        looker.transform.rotation = turned;
        down.transform.rotation = turned;
        var label = tw.Add<NativeComponents.Billboard>("Label");
        tw.Step(2);

        // Two steps must give two messages per component: the report comes again each frame and
        // does not stop after the first.
        Assert.Equal(2, tw.LogLines(LogLevel.Error).Count(l => l == "Looker on \"Arrow\": no target object to look at."));
        Assert.Equal(2, tw.LogLines(LogLevel.Error).Count(l => l == "LookDown on \"Shadow\": the object has no parent."));
        Assert.Equal(2, tw.LogLines(LogLevel.Error).Count(l => l == "Billboard on \"Label\": no camera in the scene."));
        Assert.Equal(turned, looker.transform.rotation);
        Assert.Equal(turned, down.transform.rotation);

        // A zero up direction gives no usable hint: the aim still holds, and nothing breaks.
        looker.useVectors = true;
        // optionalUpPosition has not been set in this test, so the up direction in use is the zero
        // vector.
        looker.useUp = true;
        looker.targetPosition = new Vector3(0, 0, 9);
        tw.Step();
        Assert.True(Angle(looker.transform.forward, Vector3.forward) < 0.01f);
    }

    [Fact]
    public void Look_down_points_straight_down_with_its_up_along_the_parent_forward()
    {
        var tw = new TestWorld();
        var parent = tw.world.CreateObject("Carrier").transform;
        // This makes the parent's forward axis point right, which is where the up axis of the
        // child has to end up.
        parent.rotation = Quaternion.Euler(0, 90, 0);
        var down = tw.Add<LookDown>("Shadow", parent);
        tw.Step();
        Assert.True(Angle(down.transform.forward, Vector3.down) < 0.01f);
        Assert.True(Angle(down.transform.up, Vector3.right) < 0.01f);
    }

    /// <summary>
    /// The plain name "Billboard" selects the global class and the qualified name selects the other
    /// one. Settings left out, such as isUI on B and C, are there to test the defaults, and the ref
    /// on B names a sibling by its object name.
    /// </summary>
    private const string Signs = """
    {"kind": "template", "root": {"name": "Signs", "children": [
      {"name": "Camera", "position": [0, 0, -5], "components": [{"type": "Camera"}]},
      {"name": "A", "components": [{"type": "Billboard", "isUI": false, "maxXRotation": 20}]},
      {"name": "B", "components": [{"type": "NativeComponents.Billboard", "ARCamera": {"ref": "Camera", "component": "Transform"}}]},
      {"name": "C", "components": [{"type": "LimitedBillboard", "maxDeflection": 45}]},
      {"name": "D", "components": [{"type": "SuperBillboard", "xLimit": 10, "yLimit": 30}]},
      {"name": "E", "components": [{"type": "LookDown"}]},
      {"name": "F", "components": [{"type": "Looker", "useVectors": true, "useUp": false, "targetPosition": [1, 2, 3]}]}
    ]}}
    """;

    /// <summary>
    /// The reader has to be given a resolver, but the signs refer to no assets. Any lookup would
    /// come back as an error.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    [Fact]
    public void Each_billboard_is_made_from_content_with_its_settings_and_defaults()
    {
        var template = new ContentReader(TesselContent.CreateRegistry())
            .ReadTemplate(ContentReader.Parse(Signs, "signs.template.json"), "signs.template.json", new NoAssets());
        var tw = new TestWorld();
        var signs = tw.world.Instantiate(template);
        // Looks the child up by name in the instantiated copy, so the tests below see that copy
        // and not the template.
        Transform Child(string n) => signs.transform.Find(n)!;

        var a = Child("A").GetComponent<global::Billboard>()!;
        Assert.Equal((false, 20f), (a.isUI, a.maxXRotation));
        var b = Child("B").GetComponent<NativeComponents.Billboard>()!;
        Assert.Equal((true, 180f), (b.isUI, b.maxXRotation));
        // The reference written in the document must end up at the camera of this same copy.
        Assert.Same(Child("Camera"), b.ARCamera);
        var c = Child("C").GetComponent<LimitedBillboard>()!;
        Assert.Equal((true, 45f), (c.isUI, c.maxDeflection));
        var d = Child("D").GetComponent<SuperBillboard>()!;
        Assert.Equal((10, 30, false), (d.xLimit, d.yLimit, d.isUI));
        // LookDown is given no settings in the document, so this is its default: a point a million
        // units below the origin.
        Assert.Equal(new Vector3(0, -1000000, 0), Child("E").GetComponent<LookDown>()!.hell);
        var f = Child("F").GetComponent<Looker>()!;
        Assert.Equal((true, false, new Vector3(1, 2, 3)), (f.useVectors, f.useUp, f.targetPosition));

        tw.Step();
        // B keeps the default isUI and turns its back to the camera, while A has it switched off
        // and turns its front. The camera is level with both, so the 20° tilt limit on A does not
        // come into play.
        Assert.True(Angle(-b.transform.forward, Child("Camera").position - b.transform.position) < 0.1f);
        Assert.True(Angle(a.transform.forward, Child("Camera").position) < 0.1f);
    }
}
