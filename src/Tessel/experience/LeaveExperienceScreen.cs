// Marks the root of the screen that asks the user to confirm leaving; its first child is the visible screen.
using Tessel.Engine;

public sealed class LeaveExperienceScreen : Component
{
}
