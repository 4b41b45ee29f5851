// Marks a non-public field as an authoring setting: copied when a template is instantiated, filled by content.
namespace Tessel.Engine;

[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
