// Marks a component or state behaviour of the system that experience content may name by its class name. Only types
// of the system's own assembly that carry it are registered: a package is data and never brings a type of its own.
namespace Tessel;

[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute : Attribute
{
}
