// Completes its event at once when enabled and then again after every wait of whole seconds of game time, for as
// long as the engine runs its routines.
using System.Collections;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class RepeatingAction : Component
{
    // --- Authoring settings ---

    public NCEvent evnt = new();
    /// <summary>Whole seconds of game time between completions; 0 completes once a frame.</summary>
    public int secondsBetweenExecute;

    // --- Run-time state ---

    /// <summary>The wait the routine yields, read afresh for each wait; replaced, never changed, so a wait under way
    /// keeps its length.</summary>
    private WaitForSeconds _delay = new(0f);

    // --- Life cycle ---

    protected override void OnEnable()
    {
        _delay = new WaitForSeconds(secondsBetweenExecute);
        // Each enable starts another routine; the engine ends them all when the object goes inactive.
        StartRoutine(Repeat());
    }

    // --- Operations content calls ---

    public void ChangeDelay(int newSeconds)
    {
        secondsBetweenExecute = newSeconds;
        _delay = new WaitForSeconds(newSeconds);
    }

    // --- Helpers ---

    private IEnumerator Repeat()
    {
        while (true)
        {
            evnt?.Complete();
            yield return _delay;
        }
    }
}
