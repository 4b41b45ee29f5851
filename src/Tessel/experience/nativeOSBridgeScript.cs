// Every call from the player to the app that embeds it, and the back key that hands the screen back to that app.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class nativeOSBridgeScript : Component
{
    private const string PlayerActivityClass = "com.talvane.native_ar.ConfigurableTesselPlayerActivity";
    private const string ReadyMethod = "tesselReady";

    /// <summary>Tells the host the index is read, so it can name the experience to show.</summary>
    public static void ReadyForDesignation()
    {
        bool sent;
        try
        {
            sent = Platform.host?.TryCallStatic(PlayerActivityClass, ReadyMethod) ?? false;
        }
        catch (Exception)
        {
            // A host that throws is as good as a missing one; the player goes on waiting for the designation.
            sent = false;
        }
        Log.Info(sent ? "Attempted to send Java call" : "Can't find Java method tesselReady()!");
    }

    public static void makeNativeExitCall() =>
        Log.Info("This method should only be called on iOS, and this doesn't look like iOS");

    public static void OpenSettings() =>
        Log.Info("This is being called on Android (or desktop). This should not be usuable on Android.");

    public static void enableSoundOniOS() { }

    public void returnButtonPressed() => world.Quit();

    // Android's back button arrives as Escape; it leaves whatever the flow is doing.
    protected override void OnUpdate()
    {
        if (InputState.Get(world).GetKeyDown(KeyCode.Escape)) world.Quit();
    }
}
