// Marks the root of the screen that asks the user to confirm leaving; its first child is the visible screen.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class LeaveExperienceScreen : Component
{
}
