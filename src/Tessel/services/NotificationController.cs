// The push-notification opt-in: the first time content with this controller runs, its dialog asks the user once;
// the answer is kept in the preference store and the dialog does not come back.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class NotificationController : Component
{
    public const string PUSH_NOTES_ALLOWED_KEY = "PushNotesEnabled";

    // --- Authoring settings ---

    public SceneObject? m_allowPushNotesDialog;

    /// <summary>The user's answer: true or false once given, null while not yet asked or answered.</summary>
    public static bool? pushNotesAllowed
    {
        get
        {
            var store = Platform.preferences;
            if (store == null || !store.HasKey(PUSH_NOTES_ALLOWED_KEY)) return null;
            return store.GetString(PUSH_NOTES_ALLOWED_KEY) == "true";
        }
    }

    protected override void OnStart()
    {
        bool ask = pushNotesAllowed == null;
        if (m_allowPushNotesDialog != null) m_allowPushNotesDialog.SetActive(ask);
        else if (ask) Log.Warning($"NotificationController on \"{name}\": no dialog to ask with");
    }

    /// <summary>Keeps the answer and puts the dialog away.</summary>
    public void Answer(bool allowed)
    {
        if (Platform.preferences is { } store) store.SetString(PUSH_NOTES_ALLOWED_KEY, allowed ? "true" : "false");
        else Log.Warning("No preference store: the push-notification answer is not kept");
        Log.Info(allowed ? "Push notifications allowed" : "Push notifications declined");
        if (m_allowPushNotesDialog != null) m_allowPushNotesDialog.SetActive(false);
    }
}
