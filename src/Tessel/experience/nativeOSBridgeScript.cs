// CONTRACT STUB: calls to the host. Signatures are fixed.
using Tessel.Engine;

public sealed class nativeOSBridgeScript : Component
{
    public static void ReadyForDesignation() { }
    public static void makeNativeExitCall() { }
    public static void OpenSettings() { }
    public static void enableSoundOniOS() { }
    public void returnButtonPressed() { }
}
