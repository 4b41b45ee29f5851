// The push-notification dialog's two buttons, which hand the user's answer to the controller.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AllowPushNotesDialog : Component
{
    // --- Authoring settings ---

    public NotificationController? m_notificationController;
    public SceneObject? m_tapAllowText;

    public void YesToPushNotes() => Answer(true);

    public void NoToPushNotes() => Answer(false);

    private void Answer(bool allowed)
    {
        if (m_notificationController == null)
        {
            Log.Warning($"AllowPushNotesDialog on \"{name}\": no notification controller to answer");
            return;
        }
        m_notificationController.Answer(allowed);
    }
}
