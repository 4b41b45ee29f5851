// A label or panel that faces the camera every frame, its tilt toward a camera above or below limited if asked;
// the settings and the turn are those of every facing billboard. The global Billboard is the same component.
namespace NativeComponents;

[Tessel.ContentType]
public sealed class Billboard : FacingBillboard
{
}
