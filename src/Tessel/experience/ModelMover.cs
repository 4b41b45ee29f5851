// CONTRACT STUB: touch manipulation of the placed model. Signatures are fixed.
using Tessel.Engine;

public sealed class ModelMover : Component
{
    public float minScale = 0.5f, maxScale = 2f;
    public bool active = true;
    public void SetScales(float min, float max) { }
    public void SetActive(bool isOn) { }
}
