// Resumes routines once per frame, in the order they were started. Waiting costs no allocation.
using System.Collections;

namespace Tessel.Engine;

internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private static readonly Predicate<Routine> s_isDone = r => r.isDone;
    private bool _anyFinished;

    public RoutineScheduler(GameTime time) => this.time = time;

    public GameTime time { get; }
    public int count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, this);
        var obj = owner.ownerOrNull;
        if (obj == null || owner._destroyed || !obj.activeInHierarchy)
        {
            Log.Warning($"Routine of {owner.GetType().Name} on \"{obj?.name}\" was not started: the object is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        (owner._routines ??= new List<Routine>(2)).Add(routine);
        _routines.Add(routine);
        routine.Step(time);
        return routine;
    }

    public void ResumeReady()
    {
        // Routines started while this runs have already taken their first step and yielded this frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.isDone) continue;
            bool ready;
            try { ready = r.IsReady(time); }
            catch (Exception e)
            {
                Log.Error($"Wait of a routine of {r.owner.GetType().Name} on \"{r.owner.ownerOrNull?.name}\" failed and the routine was ended: {e}");
                r.Stop();
                continue;
            }
            if (ready) r.Step(time);
        }
    }

    internal void MarkFinished() => _anyFinished = true;

    public void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        _routines.RemoveAll(s_isDone);
    }

    public void StopAllOf(Component owner)
    {
        owner.StopAllRoutines();
    }
}
