// The billboard as older content names it, outside the framework's namespace: the same settings and the same
// turn toward the camera as NativeComponents.Billboard.
using NativeComponents;

[Tessel.ContentType]
public sealed class Billboard : FacingBillboard
{
}
