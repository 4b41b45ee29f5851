// Keeps marked objects alive across the first scene's reload, and removes the reloaded scene's copy of each.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class KeepAcrossScenes : Component
{
    /// <summary>Names of every object kept so far in this process; exact text, never removed.</summary>
    public static List<string>? Instances;

    public static void ResetProcessState() => Instances = null;

    protected override void OnCreate()
    {
        Instances ??= new List<string>();
        if (Instances.Contains(sceneObject.name))
        {
            // Hidden at once so the copy never starts: a second toaster or index would act for a frame otherwise.
            sceneObject.SetActive(false);
            world.Destroy(sceneObject);
            return;
        }
        Instances.Add(sceneObject.name);
        world.KeepAcrossLoads(sceneObject);
    }
}
