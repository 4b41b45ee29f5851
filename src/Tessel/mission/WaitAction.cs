// A lesson action that never completes by itself: its stage ends only when content advances the lesson (an
// animation event, a delayed advance) or the user skips.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class WaitAction : EducationAction
{
    public override bool IsComplete => false;
}
