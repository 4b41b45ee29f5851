// Keeps one object of a name: when a second object of the same name arrives (a scene loaded again, a template
// placed twice), the one with the lower priority goes, the one already there winning a tie.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AntiDuplicator : Component
{
    // Authoring settings

    public int priority;

    // Run-time state: one register for the process, by object name. Entries stay after their objects go, so a
    // removed holder still outranks newcomers of lower priority.

    public static Dictionary<string, AntiDuplicator>? Instances;

    protected override void OnCreate()
    {
        Instances ??= new Dictionary<string, AntiDuplicator>();
        string name = sceneObject.name;
        if (!Instances.TryGetValue(name, out var held))
        {
            Instances[name] = this;
            return;
        }
        if (held.priority >= priority)
        {
            world.Destroy(sceneObject);
            return;
        }
        if (held.Exists()) world.Destroy(held.sceneObject);
        Instances[name] = this;
    }

    internal static void ResetProcessState() => Instances = null;
}
