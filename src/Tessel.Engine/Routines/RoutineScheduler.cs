// Resumes routines once per frame, in the order they were started. What each routine waits for is kept here
// in one packed array of slots, in start order. A frame walks only the routines that must be asked each frame
// (next frame, a custom wait, another routine): they sit in a list of their own, and the routines sleeping on
// a timed wait sit in timer wheels (TimedWaits.cs), where they cost nothing until due. The due ones are merged
// into the walk by slot number, so the order of resumption is start order whatever each routine waits for.
// Waiting costs no allocation.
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

    /// <summary>The routines that must be looked at every frame, by ascending slot number, each with its body and
    /// a copy of when it may resume, so the walk reads one packed list and not the slots. It may still
    /// hold a routine that has since gone to sleep or ended out of turn; the walk drops those when it meets them.</summary>
    private AwakeEntry[] _awake = new AwakeEntry[64];
    private int _awakeCount;
    /// <summary>Due timed routines that came awake in the walk, ascending; merged into the awake list after it.</summary>
    private int[] _joining = new int[16];
    private int _joiningCount;
    /// <summary>Awake routines started while the walk runs: they come after every slot the walk can reach.</summary>
    private int[] _startedDuringWalk = new int[16];
    private int _startedDuringWalkCount;

    private struct AwakeEntry
    {
        public IEnumerator body;
        public int slot;
        /// <summary>For a next-frame wait, the frame it was yielded in: it resumes in any later one. For every other
        /// wait, the largest frame number, so the walk's one comparison sends it to the slot to ask.</summary>
        public int nextFrameAfter;
    }

    private static int NextFrameAfter(in Slot s) => s.kind == Routine.WaitKind.NextFrame ? s.yieldFrame : int.MaxValue;

    /// <summary>Counts the changes to a routine's wait that the walk did not make itself: a routine stopped, or
    /// resumed by the end of the one it waited for. The awake list's copies of the waits are trusted only while
    /// this stands where the last walk that checked them left it (<see cref="_checkedAt"/>).</summary>
    private int _outOfTurn;
    private int _checkedAt;
    /// <summary>The slot whose yield the walk is recording: its own change, not one out of turn.</summary>
    private int _recording = -1;

    private readonly TimerWheel _gameTimed = new();
    private readonly TimerWheel _realTimed = new();
    private TimedEntry[] _taken = new TimedEntry[16];
    /// <summary>The timed routines due this frame, as slot numbers in ascending order.</summary>
    private int[] _due = new int[16];
    private int _dueCount;

    /// <summary>Frame steps like 1/60 do not add up exactly; a wait of one second must still end on frame 60.</summary>
    private const double TimeTolerance = 1e-7;

    public RoutineScheduler(GameTime time) => this.time = time;

    public GameTime time { get; }
    public int count => _count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (body is RoutineBody reused && reused.routine is { isDone: true } last && ReferenceEquals(last.owner, owner))
        {
            routine = last;
            routine.Rearm(body, this);
        }
        else routine = new Routine(owner, body, this);
        if (body is RoutineBody kept) kept.routine = routine;
        var obj = owner.ownerOrNull;
        if (obj == null || owner._destroyed || !obj.activeInHierarchy)
        {
            Log.Warning($"Routine of {owner.GetType().Name} on \"{obj?.name}\" was not started: the object is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        (owner._routines ??= new List<Routine>(2)).Add(routine);
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        int slot = _count++;
        routine._slot = slot;
        _slots[slot] = new Slot { routine = routine, body = body, kind = Routine.WaitKind.Running };
        routine.Step(time);
        if (IsAwake(_slots[slot].kind))
        {
            if (_walking) Append(ref _startedDuringWalk, ref _startedDuringWalkCount, slot);
            else AppendAwake(slot);
        }
        return routine;
    }

    private static bool IsAwake(Routine.WaitKind kind) =>
        kind is Routine.WaitKind.NextFrame or Routine.WaitKind.Custom or Routine.WaitKind.Routine;

    private static void Append(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = value;
    }

    private void AppendAwake(int slot)
    {
        if (_awakeCount == _awake.Length) Array.Resize(ref _awake, _awake.Length * 2);
        ref var s = ref _slots[slot];
        _awake[_awakeCount++] = new AwakeEntry { body = s.body, slot = slot, nextFrameAfter = NextFrameAfter(s) };
    }

    internal void SetWait(Routine routine, Routine.WaitKind kind, double deadline)
    {
        ref var slot = ref _slots[routine._slot];
        // A first step is no change: the routine joins the awake list afterwards, copying what it waits for.
        if (slot.kind != Routine.WaitKind.Running && routine._slot != _recording) _outOfTurn++;
        slot.kind = kind;
        slot.deadline = deadline;
        slot.yieldFrame = time.frameCount;
        if (kind == Routine.WaitKind.GameSeconds) _gameTimed.Push(deadline, routine._slot);
        else if (kind == Routine.WaitKind.RealSeconds) _realTimed.Push(deadline, routine._slot);
    }

    internal void MarkFinished(Routine routine)
    {
        if (routine._slot >= 0)
        {
            ref var slot = ref _slots[routine._slot];
            if (slot.kind != Routine.WaitKind.Running && routine._slot != _recording) _outOfTurn++;
            slot.kind = Routine.WaitKind.Done;
        }
        _anyFinished = true;
    }

    // Where the walk stands, so a routine that throws can be ended and the walk go on after it. The loop itself
    // carries no try block, which keeps its indices in registers.
    private bool _walking;
    private int _awakeRead;
    /// <summary>Entries the walk has dropped so far: each entry it keeps moves down by this much.</summary>
    private int _gap;
    private int _dueRead;
    /// <summary>The slot being visited when it is a due one only; an awake-list entry's is the one before
    /// <see cref="_awakeRead"/>.</summary>
    private int _currentDue;
    private bool _inDue;
    private int _frame;
    /// <summary>The out-of-turn count when this walk began, and whether the awake list's copies held then.</summary>
    private int _walkVersion;
    private bool _walkTrusts;

    public void ResumeReady()
    {
        _frame = time.frameCount;
        CollectDue();
        // Nothing to look at: the walk is not even entered. Besides saving the call, this keeps the walk's code
        // from being optimised on the profile of frames without routines, which would leave its loop laid out
        // as cold and its calls to the bodies undevirtualised once routines arrive.
        if (_awakeCount == 0 && _dueCount == 0) return;
        _awakeRead = 0;
        _gap = 0;
        _dueRead = 0;
        _walkVersion = _outOfTurn;
        _walkTrusts = _outOfTurn == _checkedAt;
        _walking = true;
        try
        {
            while (true)
            {
                try
                {
                    Walk();
                    break;
                }
                catch (Exception e)
                {
                    // The routine visited threw (out of its body or its wait); it ends and the walk goes on after
                    // it. Its awake-list entry, if it was one, is dropped with it.
                    int c;
                    if (_inDue)
                    {
                        c = _currentDue;
                        _inDue = false;
                    }
                    else
                    {
                        c = _awake[_awakeRead - 1].slot;
                        _gap++;
                    }
                    _slots[c].routine.Fail(e);
                }
            }
        }
        finally
        {
            _walking = false;
            // Close the list up behind the walk: entries it dropped leave a gap before those it did not reach
            // (there are such only when a failure it could not survive ended it).
            int kept = _awakeCount - _gap;
            if (_gap > 0)
            {
                Array.Copy(_awake, _awakeRead, _awake, _awakeRead - _gap, _awakeCount - _awakeRead);
                Array.Clear(_awake, kept, _gap);
            }
            _awakeCount = kept;
        }
        if (_joiningCount > 0) MergeJoining();
        for (int i = 0; i < _startedDuringWalkCount; i++) AppendAwake(_startedDuringWalk[i]);
        _startedDuringWalkCount = 0;
        // Nothing changed out of turn while it ran: every copy is right, either trusted or checked and rewritten.
        if (_outOfTurn == _walkVersion) _checkedAt = _walkVersion;
    }

    /// <summary>Takes every timed wait that is over off its wheel, as slot numbers in start order. Entries left
    /// behind by a routine that has ended are dropped here.</summary>
    private void CollectDue()
    {
        _dueCount = 0;
        TakeDue(_gameTimed, Routine.WaitKind.GameSeconds, time.timeAsDouble + TimeTolerance);
        TakeDue(_realTimed, Routine.WaitKind.RealSeconds, time.unscaledTimeAsDouble + TimeTolerance);
        if (_dueCount > 1) Array.Sort(_due, 0, _dueCount);
    }

    private void TakeDue(TimerWheel wheel, Routine.WaitKind kind, double now)
    {
        if (wheel.count == 0) return;
        int taken = 0;
        wheel.TakeDue(now, ref _taken, ref taken);
        var entries = _taken;
        for (int k = 0; k < taken; k++)
        {
            var (deadline, i) = (entries[k].deadline, entries[k].slot);
            ref var slot = ref _slots[i];
            // An ended routine's entry stays until the slots are compacted.
            if (slot.kind != kind || !slot.deadline.Equals(deadline)) continue;
            // Over already, but yielded this very frame: it resumes in the next.
            if (slot.yieldFrame >= _frame) wheel.Push(deadline, i);
            else Append(ref _due, ref _dueCount, i);
        }
    }

    /// <summary>The awake list and the due list merged by slot number. Only slots that existed when the walk
    /// began are in either list: routines started meanwhile have already taken their first step this frame.
    /// The awake list is closed up in place as entries leave it; one that stays where it was is not written.
    /// The loop holds only the common case, a next-frame routine yielding null again; the rest is out of line.</summary>
    private void Walk()
    {
        int frame = _frame;
        var awake = _awake;
        int awakeCount = _awakeCount;
        int r = _awakeRead;
        int gap = _gap;
        // Copies are trusted only while the out-of-turn count stands here; one it cannot reach when they are not.
        int version = _walkTrusts ? _walkVersion : _walkVersion - 1;
        int nextDue = _dueRead < _dueCount ? _due[_dueRead] : int.MaxValue;
        while (r < awakeCount)
        {
            ref var e = ref awake[r];
            int i = e.slot;
            bool alsoDue = false;
            if (nextDue <= i)
            {
                alsoDue = WalkDueBefore(i);
                nextDue = _dueRead < _dueCount ? _due[_dueRead] : int.MaxValue;
            }
            r++;
            _awakeRead = r;
            bool stays;
            if (e.nextFrameAfter < frame && _outOfTurn == version && !alsoDue)
            {
                var body = e.body;
                bool more = body.MoveNext();
                // Still a next-frame wait, unless something changed out of turn meanwhile (the body may have
                // stopped its own routine): then the slot says.
                stays = more && body.Current == null && _outOfTurn == version || AfterResume(ref e, i, more, body, frame);
            }
            else stays = VisitListed(ref e, i, alsoDue, frame);
            if (stays)
            {
                if (gap != 0) awake[r - 1 - gap] = awake[r - 1];
            }
            else _gap = ++gap;
        }
        WalkDueBefore(int.MaxValue);
    }

    /// <summary>Resumes the due routines before slot <paramref name="limit"/> that the awake list does not hold;
    /// true when <paramref name="limit"/> itself is due, which its awake-list visit then takes into account.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool WalkDueBefore(int limit)
    {
        int frame = _frame;
        while (_dueRead < _dueCount)
        {
            int i = _due[_dueRead];
            if (i > limit) return false;
            _dueRead++;
            if (i == limit)
            {
                // Each slot once, though it may stand in the due list twice.
                while (_dueRead < _dueCount && _due[_dueRead] == i) _dueRead++;
                return true;
            }
            if (_dueRead < _dueCount && _due[_dueRead] == i) continue;
            ref var slot = ref _slots[i];
            if (slot.kind is not (Routine.WaitKind.GameSeconds or Routine.WaitKind.RealSeconds)) continue;
            _currentDue = i;
            _inDue = true;
            Resume(i, slot.body, frame);
            _inDue = false;
            if (IsAwake(_slots[i].kind)) Append(ref _joining, ref _joiningCount, i);
        }
        return false;
    }

    /// <summary>An awake-list entry off the common path: ended, yielded out of turn this frame, a custom or
    /// routine wait, or gone to sleep out of turn. True when it stays on the list.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool VisitListed(ref AwakeEntry e, int i, bool due, int frame)
    {
        bool stays = VisitSlot(i, due, frame);
        if (stays) CopyWait(ref e, i);
        return stays;
    }

    private void CopyWait(ref AwakeEntry e, int i)
    {
        e.nextFrameAfter = NextFrameAfter(_slots[i]);
    }

    private bool VisitSlot(int i, bool due, int frame)
    {
        ref var slot = ref _slots[i];
        var kind = slot.kind;
        if (kind == Routine.WaitKind.Done) return false;
        // Yielded this frame out of turn (it was resumed by the routine it waited for): it stays as it is.
        if (slot.yieldFrame >= frame) return IsAwake(kind);
        switch (kind)
        {
            case Routine.WaitKind.NextFrame:
                break;
            case Routine.WaitKind.Custom:
            case Routine.WaitKind.Routine:
                if (!slot.routine.WaitIsOver()) return true;
                break;
            case Routine.WaitKind.GameSeconds:
            case Routine.WaitKind.RealSeconds:
                // Only its wheel entry says when a sleeping routine is due.
                if (!due) return false;
                break;
            default:
                return false;
        }
        // Read afresh: a custom wait's answer may have started routines and grown the array.
        Resume(i, _slots[i].body, frame);
        return IsAwake(_slots[i].kind);
    }

    /// <summary>The rest of a resume the walk's common path did not finish: what was yielded is recorded.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool AfterResume(ref AwakeEntry e, int i, bool more, IEnumerator body, int frame)
    {
        Record(i, more, body, frame);
        bool stays = IsAwake(_slots[i].kind);
        if (stays) CopyWait(ref e, i);
        return stays;
    }

    /// <summary>Slots the walk woke from a timed wait into something asked every frame, merged in by slot number
    /// from the end, so only entries after the first of them move.</summary>
    private void MergeJoining()
    {
        int total = _awakeCount + _joiningCount;
        if (total > _awake.Length) Array.Resize(ref _awake, Math.Max(total, _awake.Length * 2));
        var awake = _awake;
        var joining = _joining;
        int k = _awakeCount - 1, m = _joiningCount - 1, at = total - 1;
        while (m >= 0)
        {
            if (k >= 0 && awake[k].slot > joining[m]) awake[at--] = awake[k--];
            else
            {
                int slot = joining[m--];
                ref var s = ref _slots[slot];
                awake[at--] = new AwakeEntry { body = s.body, slot = slot, nextFrameAfter = NextFrameAfter(s) };
            }
        }
        _awakeCount = total;
        _joiningCount = 0;
    }

    /// <summary>Advances the routine in slot <paramref name="i"/> and records what it yielded.</summary>
    private void Resume(int i, IEnumerator body, int frame) => Record(i, body.MoveNext(), body, frame);

    /// <summary>The common yields (a next frame, game seconds) are recorded straight into the slot, so the routine
    /// object itself is not touched. The yield frame is left as it is after a next-frame yield: the walk meets
    /// each slot once, so only a yield made outside the walk needs it.</summary>
    private void Record(int i, bool more, IEnumerator body, int frame)
    {
        ref var slot = ref _slots[i];
        if (slot.kind == Routine.WaitKind.Done) return; // the body stopped its own routine
        if (more)
        {
            object? yielded = body.Current;
            if (yielded == null)
            {
                slot.kind = Routine.WaitKind.NextFrame;
                return;
            }
            if (yielded is WaitForSeconds w)
            {
                double deadline = time.timeAsDouble + w.seconds;
                slot.kind = Routine.WaitKind.GameSeconds;
                slot.deadline = deadline;
                slot.yieldFrame = frame;
                _gameTimed.Push(deadline, i);
                return;
            }
        }
        int outer = _recording;
        _recording = i;
        try { slot.routine.AfterMove(more, time); }
        finally { _recording = outer; }
    }

    /// <summary>Closes the gaps ended routines left, renumbering the slots, the awake list and the wheels with them.</summary>
    public void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        if (_renumber.Length < _count) _renumber = new int[_slots.Length];
        var renumber = _renumber;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_slots[read].kind == Routine.WaitKind.Done)
            {
                renumber[read] = -1;
                continue;
            }
            renumber[read] = write;
            if (write != read)
            {
                _slots[write] = _slots[read];
                _slots[write].routine._slot = write;
            }
            write++;
        }
        Array.Clear(_slots, write, _count - write);
        _count = write;

        var awake = _awake;
        int awakeWrite = 0;
        for (int k = 0; k < _awakeCount; k++)
        {
            int to = renumber[awake[k].slot];
            if (to < 0) continue;
            var moved = awake[k];
            moved.slot = to;
            awake[awakeWrite++] = moved;
        }
        Array.Clear(awake, awakeWrite, _awakeCount - awakeWrite);
        _awakeCount = awakeWrite;
        _gameTimed.Renumber(renumber);
        _realTimed.Renumber(renumber);
    }

    /// <summary>Old slot number to new for the compaction under way; -1 for an ended routine.</summary>
    private int[] _renumber = Array.Empty<int>();
}
