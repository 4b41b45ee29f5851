// A state behaviour that queues its narration entries on the first narration player when its animator enters the
// state; each entry's end trigger then goes back to that animator, so a controller can chain its own story.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SubtitleEnqueuerBehavior : StateMachineBehaviour
{
    public List<TextTransition.ClipAndSubtitle> clips = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            var entry = clips[i];
            if (entry == null) continue;
            entry.animator = animator;
            TextTransition.EnqueueSubtitle(entry);
        }
    }
}
