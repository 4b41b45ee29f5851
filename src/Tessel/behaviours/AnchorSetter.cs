// Lets content switch the touch manipulation of the placed model on and off through bound events.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AnchorSetter : Component
{
    public ModelMover? modelMover;

    public void SetModelMoverActive(bool isActive)
    {
        if (modelMover.Exists())
        {
            modelMover.SetActive(isActive);
            return;
        }
        foreach (var mover in world.FindAll<ModelMover>(includeInactive: true)) mover.SetActive(isActive);
    }
}
