// Resumes routines once per frame, in the order they were started. What each routine waits for is kept here
// in one packed array, so checking ten thousand waiting routines reads a few hundred kilobytes of slots and
// touches a routine object only when it resumes. Waiting costs no allocation.
using System.Collections;

namespace Tessel.Engine;

internal sealed class RoutineScheduler
{
    internal struct Slot
    {
        public Routine routine;
        public IEnumerator body;
        public double deadline;
        public int yieldFrame;
        public Routine.WaitKind kind;
    }

    private Slot[] _slots = new Slot[64];
    private int _count;
    private bool _anyFinished;

    /// <summary>Frame steps like 1/60 do not add up exactly; a wait of one second must still end on frame 60.</summary>
    private const double TimeTolerance = 1e-7;

    public RoutineScheduler(GameTime time) => this.time = time;

    public GameTime time { get; }
    public int count => _count;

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
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        routine._slot = _count;
        _slots[_count++] = new Slot { routine = routine, body = body, kind = Routine.WaitKind.Running };
        routine.Step(time);
        return routine;
    }

    internal void SetWait(Routine routine, Routine.WaitKind kind, double deadline)
    {
        ref var slot = ref _slots[routine._slot];
        slot.kind = kind;
        slot.deadline = deadline;
        slot.yieldFrame = time.frameCount;
    }

    internal void MarkFinished(Routine routine)
    {
        if (routine._slot >= 0) _slots[routine._slot].kind = Routine.WaitKind.Done;
        _anyFinished = true;
    }

    // Where the resume loop stands, so a routine that throws can be ended and the loop go on after it. The loop
    // itself carries no try block, which keeps its index in a register.
    private int _cursor;
    private int _limit;

    public void ResumeReady()
    {
        // Routines started while this runs have already taken their first step and yielded this frame.
        _cursor = 0;
        _limit = _count;
        while (true)
        {
            try
            {
                ResumeFromCursor();
                return;
            }
            catch (Exception e)
            {
                _slots[_cursor].routine.Fail(e);
                _cursor++;
            }
        }
    }

    private void ResumeFromCursor()
    {
        int frame = time.frameCount;
        double now = time.timeAsDouble + TimeTolerance;
        double realNow = time.unscaledTimeAsDouble + TimeTolerance;
        int n = _limit;
        for (int i = _cursor; i < n; i++)
        {
            // A copy, read afresh each time: a resumed routine may start others and grow the array.
            var slot = _slots[i];
            if (slot.yieldFrame >= frame) continue;
            switch (slot.kind)
            {
                case Routine.WaitKind.NextFrame:
                    break;
                case Routine.WaitKind.GameSeconds:
                    if (now < slot.deadline) continue;
                    break;
                case Routine.WaitKind.RealSeconds:
                    if (realNow < slot.deadline) continue;
                    break;
                case Routine.WaitKind.Custom:
                case Routine.WaitKind.Routine:
                    _cursor = i;
                    if (!slot.routine.WaitIsOver()) continue;
                    break;
                default:
                    continue;
            }
            _cursor = i;
            Resume(i, slot.body, frame);
        }
    }

    /// <summary>Advances the routine in slot <paramref name="i"/>. The common yields (a next frame, game seconds)
    /// are recorded straight into the slot, so the routine object itself is not touched.</summary>
    private void Resume(int i, IEnumerator body, int frame)
    {
        bool more = body.MoveNext();
        ref var slot = ref _slots[i];
        if (slot.kind == Routine.WaitKind.Done) return; // the body stopped its own routine
        if (more)
        {
            object? yielded = body.Current;
            if (yielded == null)
            {
                slot.kind = Routine.WaitKind.NextFrame;
                slot.yieldFrame = frame;
                return;
            }
            if (yielded is WaitForSeconds w)
            {
                slot.kind = Routine.WaitKind.GameSeconds;
                slot.deadline = time.timeAsDouble + w.seconds;
                slot.yieldFrame = frame;
                return;
            }
        }
        slot.routine.AfterMove(more, time);
    }

    public void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_slots[read].kind == Routine.WaitKind.Done) continue;
            if (write != read)
            {
                _slots[write] = _slots[read];
                _slots[write].routine._slot = write;
            }
            write++;
        }
        Array.Clear(_slots, write, _count - write);
        _count = write;
    }
}
