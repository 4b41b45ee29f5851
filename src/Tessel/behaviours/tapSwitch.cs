// A tap-through list of models: one shows at a time, and each call shows the next, wrapping to the first.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class tapSwitch : Component
{
    // Authoring settings

    public List<SceneObject> models = new();

    // Run-time state

    [NonSerialized] public int current;

    protected override void OnStart()
    {
        if (models.Count == 0)
        {
            Log.Error($"tapSwitch on \"{sceneObject.name}\": no models to show");
            return;
        }
        ShowOnly(0);
    }

    // Operations content calls

    public void Switch()
    {
        if (models.Count == 0) return;
        current = current + 1 >= models.Count ? 0 : current + 1;
        ShowOnly(current);
    }

    // Helpers

    private void ShowOnly(int index)
    {
        foreach (var model in models) if (model.Exists()) model.SetActive(false);
        if (models[index].Exists()) models[index].SetActive(true);
    }
}
