// The one reset of the system's class-level values covers every such field, and the content registry holds every
// component and state behaviour the system declares.
using System.Reflection;
using System.Text;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests;

/// <summary>
/// Uses reflection to hold the system assembly to two rules: static state that can change is put
/// back by ProcessState.Reset, and concrete public components and state behaviours are in the
/// content registry. ProcessStateAudit finds the fields and tries a reset on them. The small static
/// classes at the end give the audit known good and bad fields, so its own findings are tested as
/// well.
/// </summary>
public class ProcessStateTests
{
    /// <summary>
    /// Inside this class the name System means this assembly, not the namespace.
    /// </summary>
    private static readonly Assembly System = typeof(ProcessState).Assembly;

    [Fact]
    public void EveryClassLevelFieldOfTheSystemIsPutBackByTheOneReset()
    {
        var fields = ProcessStateAudit.MutableStatics(System, typeof(NeedsNoResetAttribute));
        // The audit needs both the owners listed in the registry and the reset itself: a field can
        // fail by having an unlisted owner or by keeping a changed value.
        var problems = ProcessStateAudit.Problems(fields, ProcessState.registry.Select(e => e.owner), ProcessState.Reset);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The audit sees the fields it is meant to: a blind audit would pass as well.
        Assert.Contains(fields, f => f.DeclaringType == typeof(TesselToast));
        Assert.Contains(fields, f => f.DeclaringType == typeof(Platform));
    }

    [Fact]
    public void TheAuditNamesAFieldTheResetMissesAndOneOutsideTheRegistry()
    {
        var fields = ProcessStateAudit.MutableStatics(typeof(Leaky).Assembly, typeof(NeedsNoResetAttribute))
            .Where(f => f.DeclaringType == typeof(Leaky)).ToList();

        // The same fields are audited twice, with and without Leaky among the owners, to separate
        // the two kinds of problem.
        var unlisted = ProcessStateAudit.Problems(fields, Array.Empty<Type>(), Leaky.Reset);
        var listed = ProcessStateAudit.Problems(fields, new[] { typeof(Leaky) }, Leaky.Reset);

        // The names are sorted because reflection promises no order. The marked table and the
        // readonly plain object gate are not expected.
        Assert.Equal(new[] { "count", "forgotten", "names", "hooks" }.Order(), fields.Select(f => f.Name).Order());
        Assert.Contains(unlisted, p => p.Contains("Leaky.count") && p.Contains("not in the reset's registry"));
        // Compared as a whole list, so count, names and hooks must raise no problem once the owner
        // is listed.
        Assert.Equal(new[] { $"{typeof(Leaky).FullName}.forgotten: a changed value survives the reset" }, listed);
        Leaky.Reset();
    }

    [Fact]
    public void TheAuditRefusesStateItCannotReach()
    {
        var fields = ProcessStateAudit.MutableStatics(typeof(Leaky).Assembly, typeof(NeedsNoResetAttribute))
            .Where(f => f.DeclaringType == typeof(Pool<>) || f.DeclaringType == typeof(Empty)).ToList();

        // Both owners are listed, so the two problems can only concern reach: an open generic
        // class has no single field to set, and an empty array has no element to change.
        var problems = ProcessStateAudit.Problems(fields, new[] { typeof(Pool<>), typeof(Empty) }, () => { });

        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Pool`1.free") && p.Contains("generic class"));
        Assert.Contains(problems, p => p.Contains("Empty.none") && p.Contains("cannot change"));
    }

    [Fact]
    public void ResetPutsBackWhatTheFlowAndTheToastsLeft()
    {
        // Each of the next four lines dirties a different owner's static state; the assertions
        // below check them in the same order.
        TesselToast.DisplayToast("left over", 3f);
        IntroPlacementManager.stringLookingForSurface = "changed";
        Layers.SetName(12, "Storm");
        Platform.SetPreferences(new PreferenceStore(Path.Combine(Path.GetTempPath(), "tessel-reset-test.json")));

        ProcessState.Reset();

        Assert.Equal(0, TesselToast.queuedCount);
        Assert.Equal(IntroPlacementManager.DefaultLookingForSurface, IntroPlacementManager.stringLookingForSurface);
        // -1 is the answer for a name no layer has.
        Assert.Equal(-1, Layers.NameToLayer("Storm"));
        Assert.Null(Platform.preferences);
    }

    [Fact]
    public void EveryPublicComponentAndStateBehaviourOfTheSystemCanBeMadeFromContent()
    {
        var registry = TesselContent.CreateRegistry();
        // Abstract and open generic types are left out because no instance of them can be made.
        var made = System.GetTypes().Where(t => t.IsPublic || t.IsNestedPublic)
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters)
            .Where(t => typeof(Component).IsAssignableFrom(t) || typeof(StateMachineBehaviour).IsAssignableFrom(t))
            .ToList();

        var missing = made.Where(t => !registry.Contains(t)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "Not makeable from content (mark the class [Tessel.ContentType]): " + string.Join(", ", missing));
        // Guards against a filter that finds nothing, which would leave the missing list empty
        // too.
        Assert.Contains(typeof(IntroPlacementManager), made);

        // A document naming every system component reads: each becomes a component of the template.
        var components = made.Where(t => typeof(Component).IsAssignableFrom(t)).ToList();
        var json = new StringBuilder("""{"kind": "template", "root": {"name": "All", "components": [""");
        // A type can be registered under several names; the shortest is used. First cannot fail
        // here, since the check above has shown each type to be registered.
        string NameOf(Type t) => registry.names.Where(n => registry.TryGet(n, out var r) && r == t).OrderBy(n => n.Length).First();
        // With two dollar signs, single braces are plain JSON and double braces insert the name.
        json.AppendJoin(", ", components.Select(t => $$"""{"type": "{{NameOf(t)}}"}"""));
        json.Append("]}}");
        var template = new ContentReader(registry).ReadTemplate(JsonItem.Parse(json.ToString()), "all.template", new NoAssets());
        var kinds = Enumerable.Range(0, template.componentCount).Select(i => template.GetComponentAt(i).GetType()).ToList();
        // Checks presence, not equal counts, so extra components in the template do no harm.
        Assert.All(components, t => Assert.Contains(t, kinds));
    }

    [Fact]
    public void OnlyMarkedTypesOfTheSystemAreRegistered()
    {
        Assert.All(TesselContent.SystemComponentTypes, t =>
        {
            Assert.Same(System, t.Assembly);
            Assert.True(t.IsDefined(typeof(ContentTypeAttribute), false));
        });
        // Leaky lives in the test assembly and has no mark, so it stands for a type that must stay
        // out.
        Assert.False(TesselContent.CreateRegistry().TryGet(nameof(Leaky), out _));
    }

    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "not in the package";
            return null;
        }
    }
}

/// <summary>Class-level values of every kind the audit must see, one of which its reset forgets.</summary>
public static class Leaky
{
    public static int count;
    public static string? forgotten;
    public static readonly List<string> names = new();
    public static Action? hooks;
    [NeedsNoReset("a fixed table")] public static readonly int[] table = { 1, 2 };
    public static readonly object gate = new();

    /// <summary>
    /// Must go on leaving forgotten alone: the audit test expects exactly that field to survive.
    /// </summary>
    public static void Reset()
    {
        count = 0;
        names.Clear();
        hooks = null;
    }
}

public static class Pool<T>
{
    /// <summary>
    /// Belongs to a separate static for each T, so the open type offers no one list to audit.
    /// </summary>
    public static readonly List<T> free = new();
}

public static class Empty
{
    /// <summary>
    /// Readonly and of length zero, so neither the reference nor an element can be changed.
    /// </summary>
    public static readonly int[] none = Array.Empty<int>();
}
