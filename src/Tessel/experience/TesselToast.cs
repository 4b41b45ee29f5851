// CONTRACT STUB: queued toasts. Signatures are fixed.
using Tessel.Engine;

public sealed class TesselToast : Component
{
    /// <summary>Queues a toast; any thread.</summary>
    public static void DisplayToast(string message, float duration) { }
    public static void KillAllToast() { }
}
