// CONTRACT STUB: shows and hides a render layer on the AR camera. Signatures are fixed.
using Tessel.Engine;

public sealed class LayerVisibility : Component
{
    public Camera? ARCamera;
    public void HideLayer(string layer) { }
    public void ShowLayer(string layer) { }
}
