// An object shown only from the second run on: on a first run it is hidden half a second after it starts, its
// first child switched off too so it stays hidden if the object is activated again.
using System.Collections;
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SecondTimeOnly : Component
{
    // --- Life cycle ---

    protected override void OnStart()
    {
        if (FirstTimeAction.HasRunBefore()) return;
        StartRoutine(HideOnFirstRun());
    }

    // --- Helpers ---

    private IEnumerator HideOnFirstRun()
    {
        yield return new WaitForSeconds(FirstTimeAction.FirstRunDelay);
        FirstTimeAction.MarkRun(nameof(SecondTimeOnly));
        var self = sceneObject;
        self.SetActive(false);
        if (self.transform.childCount == 0)
        {
            Log.Error($"SecondTimeOnly on \"{self.name}\": the object has no child to keep hidden");
            yield break;
        }
        self.transform.GetChild(0).sceneObject.SetActive(false);
    }
}
