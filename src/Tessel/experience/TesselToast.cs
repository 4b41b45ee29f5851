// Short messages that slide onto the screen one after another; any thread may queue one.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TesselToast : Component
{
    [System.Serializable]
    public sealed class ToastMessage
    {
        public string message = "";
        public float duration;
    }

    private const string DisplayingParameter = "Displaying";
    private const float HideSeconds = 1f;

    // Class-level so toasts outlive scene reloads and reach whichever toaster exists next.
    private static readonly object s_queueLock = new();
    private static readonly Queue<ToastMessage> messageQueue = new();

    private readonly WaitForSeconds toastPulse = new(0.3f);
    private readonly WaitForSeconds _hold = new(0f);
    private readonly WaitForSeconds _hide = new(HideSeconds);

    public Text? textDisplay { get; private set; }
    public Animator? anim { get; private set; }

    /// <summary>Queues a toast; any thread.</summary>
    public static void DisplayToast(string message, float duration)
    {
        var toast = new ToastMessage { message = message ?? "", duration = duration };
        lock (s_queueLock) messageQueue.Enqueue(toast);
    }

    public static void KillAllToast()
    {
        lock (s_queueLock) messageQueue.Clear();
    }

    /// <summary>How many toasts wait to be shown.</summary>
    public static int queuedCount
    {
        get { lock (s_queueLock) return messageQueue.Count; }
    }

    /// <summary>A copy of the waiting toasts, oldest first.</summary>
    public static ToastMessage[] queuedToasts
    {
        get { lock (s_queueLock) return messageQueue.ToArray(); }
    }

    public static void ResetProcessState() => KillAllToast();

    public void Display(string message) => DisplayToast(message, 4f);

    protected override void OnStart()
    {
        textDisplay = GetComponentInChildren<Text>(includeInactive: true);
        anim = GetComponent<Animator>();
        if (textDisplay == null)
        {
            // Leave the queue alone: a toaster that can show them may start later.
            Log.Error($"TesselToast: \"{name}\" has no Text below it, so it cannot show toasts.");
            return;
        }
        if (anim == null) textDisplay.sceneObject.SetActive(false);
        StartRoutine(Toaster());
    }

    private System.Collections.IEnumerator Toaster()
    {
        while (true)
        {
            var next = TakeNext();
            if (next == null)
            {
                yield return toastPulse;
                continue;
            }
            textDisplay!.text = next.message;
            SetDisplaying(true);
            _hold.seconds = next.duration;
            yield return _hold;
            SetDisplaying(false);
            yield return _hide;
            yield return toastPulse;
        }
    }

    private static ToastMessage? TakeNext()
    {
        lock (s_queueLock) return messageQueue.Count > 0 ? messageQueue.Dequeue() : null;
    }

    // Without an animator the toast still has to reach the user, so the text itself is shown and hidden.
    private void SetDisplaying(bool displaying)
    {
        if (anim.Exists()) anim.SetBool(DisplayingParameter, displaying);
        else if (textDisplay.Exists()) textDisplay.sceneObject.SetActive(displaying);
    }
}
