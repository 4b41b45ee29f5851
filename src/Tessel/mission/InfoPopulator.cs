// A marker component that lessons carry on their information objects; it has no settings and does nothing itself.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class InfoPopulator : Component
{
}
