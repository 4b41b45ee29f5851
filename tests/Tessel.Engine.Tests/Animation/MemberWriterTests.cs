// The typed writers for the members the engine knows, held to the setters compiled from the same member path:
// for every member and every set of animated components, the same values land in the same places.
using Tessel.Testing;
using static Tessel.Engine.Tests.Animation.AnimationKit;

namespace Tessel.Engine.Tests.Animation;

/// <summary>
/// Holds the hand-typed writers to the general compiled ones by running both on twin scenes and
/// comparing the results bit for bit. PropertyBinder.Resolve turns a type and path into a property,
/// TypedAccessors.For and PropertyBinder.Compiled each give an accessor for a mask of components,
/// and both write from and read into a flat array at a start slot. The other tests check that
/// members without a typed writer get the compiled one, and that one failing setter does not stop
/// its neighbours.
/// </summary>
public class MemberWriterTests
{
    /// <summary>
    /// The getter works and only the setter throws, so the member binds normally and the failure
    /// comes when a frame writes to it.
    /// </summary>
    public sealed class Fragile : Component
    {
        public float level
        {
            get => 0f;
            set => throw new InvalidOperationException("no level");
        }
    }

    /// <summary>
    /// The number is how many components the member has, and so how many bits its masks use. The
    /// two material paths can end in different materials, which Scene.State tells apart by its last
    /// flag.
    /// </summary>
    public static TheoryData<Type, string, int> Members() => new()
    {
        { typeof(Transform), "localPosition", 3 },
        { typeof(Transform), "localScale", 3 },
        { typeof(Transform), "localEulerAngles", 3 },
        { typeof(Transform), "localRotation", 4 },
        { typeof(MeshRenderer), "material.color", 4 },
        { typeof(MeshRenderer), "sharedMaterial.color", 4 },
    };

    /// <summary>
    /// One object with a value of its own in each part a writer could reach. None of the positions,
    /// angles, scales or colours repeat within a member, so a component written to the wrong place
    /// changes the bits.
    /// </summary>
    private sealed class Scene
    {
        public readonly Transform transform;
        public readonly MeshRenderer renderer;
        public readonly Material shared;

        public Scene(TestWorld tw)
        {
            var obj = tw.world.CreateObject("Animated");
            transform = obj.transform;
            transform.localPosition = new Vector3(1f, -2f, 3f);
            transform.localRotation = Quaternion.Euler(20f, 40f, 60f);
            transform.localScale = new Vector3(0.5f, 2f, 1.5f);
            // The assignments above are changes too. Cleared here, the flag tells afterwards
            // whether the writer under test marked the transform as changed.
            transform.hasChanged = false;
            shared = new Material("Shared") { color = new Color(0.1f, 0.2f, 0.3f, 0.4f) };
            renderer = obj.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = shared;
        }

        /// <summary>
        /// Any type but Transform gets the renderer, which is enough for the types Members lists.
        /// </summary>
        public EngineObject Target(Type type) => type == typeof(Transform) ? transform : renderer;

        /// <summary>Everything either writer could have touched, as bits.</summary>
        public int[] State() => Bits(
            transform.localPosition.x, transform.localPosition.y, transform.localPosition.z,
            transform.localRotation.x, transform.localRotation.y, transform.localRotation.z, transform.localRotation.w,
            transform.localScale.x, transform.localScale.y, transform.localScale.z,
            shared.color.r, shared.color.g, shared.color.b, shared.color.a,
            renderer.sharedMaterial!.color.r, renderer.sharedMaterial.color.g, renderer.sharedMaterial.color.b, renderer.sharedMaterial.color.a,
            transform.hasChanged ? 1 : 0, ReferenceEquals(renderer.sharedMaterial, shared) ? 1 : 0);
    }

    /// <summary>
    /// Bit patterns leave no tolerance: 0 and -0 count as different, and a NaN equals a NaN with
    /// the same bits.
    /// </summary>
    private static int[] Bits(params float[] values) => values.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Theory]
    [MemberData(nameof(Members))]
    public void Typed_writers_write_and_read_what_the_compiled_setters_do_for_every_set_of_components(Type type, string member, int width)
    {
        var property = PropertyBinder.Resolve(type, member, out var error);
        Assert.True(property != null, error);
        // Runs through each non-empty set of components: masks 1 to 7 for a width of 3, 1 to 15
        // for a width of 4.
        for (int mask = 1; mask < 1 << width; mask++)
        {
            var typed = TypedAccessors.For(property, mask);
            Assert.NotNull(typed);
            var compiled = PropertyBinder.Compiled(property, mask);

            // The group's slots start past other groups' ones, and unanimated components hold values that must not land.
            var values = new[] { 9f, 0.3f, -0.6f, 0.9f, 0.2f, 7f };
            var tw = new TestWorld();
            // Two scenes with equal contents, made afresh for each mask, so neither writer sees
            // what the other or an earlier mask wrote.
            var a = new Scene(tw);
            var b = new Scene(tw);
            // Slot 1 is where the group starts: four components take 0.3, -0.6, 0.9 and 0.2, three
            // take the first three of these. The 9 and 7 at the ends lie outside the group and
            // would stand out if an index were off by one.
            typed.Write(a.Target(type), values, 1);
            compiled.Write(b.Target(type), values, 1);
            Assert.True(a.State().SequenceEqual(b.State()), $"{member} with components {mask}: written differently");

            // Both buffers start as zeros and are compared in full, so a reader that fills a slot
            // the other leaves alone fails too.
            var readTyped = new float[6];
            var readCompiled = new float[6];
            typed.Read(a.Target(type), readTyped, 1);
            compiled.Read(b.Target(type), readCompiled, 1);
            Assert.Equal(Bits(readCompiled), Bits(readTyped));
        }
    }

    [Fact]
    public void Members_without_a_typed_writer_keep_their_compiled_setters()
    {
        foreach (var (type, path) in new[] { (typeof(Transform), "position.x"), (typeof(Light), "color.r"), (typeof(Light), "intensity"), (typeof(SceneObject), "activeSelf") })
        {
            var property = PropertyBinder.Resolve(type, path, out var error);
            Assert.True(property != null, error);
            // Accessors makes the choice between typed and compiled. IsType wants exactly this
            // class, so a typed accessor cannot pass.
            Assert.IsType<CompiledAccessors>(PropertyBinder.Accessors(property, 1));
        }
    }

    [Fact]
    public void A_setter_that_throws_is_reported_by_its_group_and_the_groups_around_it_are_still_written()
    {
        var clip = Clip("mixed", curves: new[]
        {
            ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 4f)),
            ("", typeof(Fragile), "level", AnimationCurve.Linear(0f, 0f, 1f, 1f)),
            ("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f)),
        });
        var tw = new TestWorld();
        var animator = tw.AddAnimator(Controller(out _, ("Only", clip)));
        animator.sceneObject.AddComponent<Fragile>();
        tw.StepSeconds(0.5);

        // Halfway through, x is 4 * 0.5 = 2 and the scale is midway between 1 and 3, also 2.
        Assert.Equal(2f, animator.transform.localPosition.x, 3);
        Assert.Equal(2f, animator.transform.localScale.y, 3);
        // The logged text has to name the member and carry the exception's type and message. If it
        // is missing, the joined error lines become the failure message.
        Assert.True(tw.LoggedFragment(LogLevel.Error, "could not set :Fragile.level: System.InvalidOperationException: no level"),
            string.Join("\n", tw.LogLines(LogLevel.Error)));
    }
}
