// Opens an address only after the user confirms in a dialog of the content's own design.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class URLOpenerDialog : Component
{
    // --- Authoring settings ---

    public string urlToOpen = "";
    public SceneObject? dialogToOpen;
    public string openButtonChildName = "";
    public string cancelButtonChildName = "";

    // --- State ---

    public Button? openURLButton;
    public Button? cancelButton;

    // Kept as fields so the same delegates are added and removed, and the dialog's bound listeners stay untouched.
    private Action? _confirm;
    private Action? _cancel;

    protected override void OnCreate()
    {
        _confirm = Confirm;
        _cancel = CloseDialog;
    }

    protected override void OnStart()
    {
        dialogToOpen?.SetActive(false);
        // The answers' buttons get room for their listener now, so opening the dialog in a running scene adds it
        // without growing their lists.
        if (dialogToOpen == null) return;
        MakeRoom(FindButton(openButtonChildName));
        MakeRoom(FindButton(cancelButtonChildName));
    }

    private static void MakeRoom(Button? button) => button?.onClick.EnsureListenerRoom(button.onClick.listenerCount + 1);

    public void OpenDialog()
    {
        if (dialogToOpen == null)
        {
            Log.Error($"URLOpenerDialog on \"{sceneObject.name}\": dialogToOpen is not set");
            return;
        }
        if (dialogToOpen.activeSelf)
        {
            Log.Error("OpenDialog() called when dialogToOpen is already active. Close this dialog first");
            return;
        }
        dialogToOpen.SetActive(true);

        openURLButton = FindButton(openButtonChildName);
        if (openURLButton == null)
        {
            Log.Error("OpenURLButton child " + openButtonChildName + " not found on scenenode dialogToOpen.");
            return;
        }
        cancelButton = FindButton(cancelButtonChildName);
        if (cancelButton == null)
        {
            Log.Error("CancelButton child " + cancelButtonChildName + " not found on scenenode dialogToOpen.");
            return;
        }
        openURLButton.onClick.AddListener(_confirm!);
        cancelButton.onClick.AddListener(_cancel!);
    }

    public void CloseDialog()
    {
        // Removing a handler that is not there is harmless, so a failed opening closes cleanly too.
        openURLButton?.onClick.RemoveListener(_confirm!);
        cancelButton?.onClick.RemoveListener(_cancel!);
        dialogToOpen?.SetActive(false);
    }

    private void Confirm()
    {
        LinkOpening.Open(urlToOpen);
        CloseDialog();
    }

    private Button? FindButton(string path)
    {
        var child = string.IsNullOrEmpty(path) ? null : dialogToOpen!.transform.Find(path);
        return child?.sceneObject.GetComponent<Button>();
    }
}
