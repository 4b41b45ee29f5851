// The return button: it asks before leaving by bringing up the leave screen.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ReturnToORVOButton : Component
{
    public void ReturnButtonPressed()
    {
        var screen = world.FindFirst<LeaveExperienceScreen>(includeInactive: true);
        if (screen == null || screen.transform.childCount == 0)
        {
            Log.Warning("ReturnToORVOButton: the scene has no leave screen with a child to show.");
            return;
        }
        screen.transform.GetChild(0).sceneObject.SetActive(true);
    }
}
