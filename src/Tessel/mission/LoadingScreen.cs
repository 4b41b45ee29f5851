// The screen that covers the launch lesson while it prepares itself: it stays up until some holder has taken it and
// every holder has let it go, then hides its own object for good. Holders take and release it through two
// process-wide calls, so a holder needs no reference to the screen (the mission controller is the one holder).
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class LoadingScreen : Component
{
    // --- Run-time state, shared by the whole process ---

    /// <summary>Holders of the screen now; never below 0.</summary>
    public static int numObjectsHoldingScreen;

    // --- Life cycle ---

    protected override void OnStart() => StartRoutine(WaitForHolders());

    // --- Operations peers call ---

    /// <summary>Takes the screen: it stays up until this holder releases it.</summary>
    public static void Subscribe() => numObjectsHoldingScreen++;

    /// <summary>Releases the screen; releases beyond the takes leave the count at 0.</summary>
    public static void Unsubscribe()
    {
        numObjectsHoldingScreen--;
        if (numObjectsHoldingScreen < 0) numObjectsHoldingScreen = 0;
    }

    // --- Helpers ---

    private IEnumerator WaitForHolders()
    {
        // The frame that sees the first holder goes straight on to the second wait: a screen taken and released in
        // the same frame is never seen held, and stays up until the next take.
        while (numObjectsHoldingScreen <= 0) yield return null;
        while (numObjectsHoldingScreen > 0) yield return null;
        sceneObject.SetActive(false);
    }

    internal static void ResetProcessState() => numObjectsHoldingScreen = 0;
}
