// Shows and hides a whole render layer on the AR camera by the layer's name.
using Tessel.Engine;

/// <summary>
/// Shows or hides one named render layer by changing a single bit of the camera's culling mask; a
/// missing camera or an unknown layer name ends in a warning with the mask unchanged.
/// </summary>
[Tessel.ContentType]
public sealed class LayerVisibility : Component
{
    public Camera? ARCamera;

    public void HideLayer(string layer) => SetLayerVisible(layer, false);
    public void ShowLayer(string layer) => SetLayerVisible(layer, true);

    private void SetLayerVisible(string layer, bool visible)
    {
        // The camera found is kept and looked up again only once it no longer exists.
        if (!ARCamera.Exists()) ARCamera = world.FindFirst<Camera>();
        if (!ARCamera.Exists())
        {
            Log.Warning($"LayerVisibility: no camera to {(visible ? "show" : "hide")} the layer \"{layer}\" on.");
            return;
        }
        int number = Layers.NameToLayer(layer);
        if (number < 0)
        {
            Log.Warning($"LayerVisibility: no layer is named \"{layer}\".");
            return;
        }
        if (visible) ARCamera.cullingMask |= 1 << number;
        else ARCamera.cullingMask &= ~(1 << number);
    }
}
