using System.Collections.Concurrent;

namespace Engine.Tasks;

/// <summary>
/// The pooled entries: a table of slots in fixed chunks (a slot never moves, so another thread can reach it
/// while the table grows), doubly linked lists for the queues (a cancelled entry unlinks in constant time)
/// and a stamp per slot that holds the version, the state and the cancel request in one word, so a
/// cancellation from another thread is one compare-and-swap that can never hit a later user of the slot.
/// Only the main thread links, unlinks and frees; other threads only set the cancel bit.
/// </summary>
public sealed partial class FrameScheduler
{
    private const int ChunkBits = 8;
    private const int ChunkMask = (1 << ChunkBits) - 1;
    private const int StateMask = 3;
    private const int FreeState = 0;
    private const int PendingState = 1;
    private const int RunningState = 2;
    private const int CancelBit = 4;
    private const int VersionShift = 3;

    private readonly int[] _heads;
    private readonly int[] _tails;
    private readonly ConcurrentQueue<(int Slot, int Version)> _cancelled = new();
    private Entry[][] _chunks = [];
    private int _slotCount;
    private int _freeHead = -1;
    private int _pending;

    private struct Entry
    {
        public int Stamp;
        public Action? Action;
        public IFrameWait? Wait;
        public int List;
        public int Previous;
        public int Next;
    }

    internal ScheduleState StateOf(int slot, int version)
    {
        var stamp = Volatile.Read(ref At(slot).Stamp);
        if (stamp >>> VersionShift != version) return ScheduleState.Done;
        return (stamp & StateMask) switch
        {
            RunningState => ScheduleState.Running,
            PendingState when (stamp & CancelBit) == 0 => ScheduleState.Pending,
            _ => ScheduleState.Done,
        };
    }

    internal void Cancel(int slot, int version)
    {
        ref var stamp = ref At(slot).Stamp;
        int seen;
        do
        {
            seen = Volatile.Read(ref stamp);
            if (seen >>> VersionShift != version || (seen & StateMask) == FreeState || (seen & CancelBit) != 0) return;
        }
        while (Interlocked.CompareExchange(ref stamp, seen | CancelBit, seen) != seen);

        // A running entry sees the bit when it ends.
        if ((seen & StateMask) != PendingState) return;
        if (_isMainThread()) Remove(slot);
        else _cancelled.Enqueue((slot, version));
    }

    private ScheduleHandle Add(int list, Action? action, IFrameWait? wait)
    {
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = At(slot).Next;
        }
        else
        {
            slot = _slotCount++;
            if ((slot >> ChunkBits) == _chunks.Length) Grow();
        }
        ref var entry = ref At(slot);
        entry.Action = action;
        entry.Wait = wait;
        var version = entry.Stamp >>> VersionShift;
        Volatile.Write(ref entry.Stamp, version << VersionShift | PendingState);
        Append(list, slot);
        return new ScheduleHandle(this, slot, version);
    }

    private void Grow()
    {
        var grown = new Entry[_chunks.Length + 1][];
        _chunks.CopyTo(grown, 0);
        grown[^1] = new Entry[ChunkMask + 1];
        Volatile.Write(ref _chunks, grown);
    }

    private ref Entry At(int slot) => ref Volatile.Read(ref _chunks)[slot >> ChunkBits][slot & ChunkMask];

    /// <summary>Pending to running; false when a cancellation came first.</summary>
    private bool TryStart(int slot) => TrySwapState(slot, RunningState);

    /// <summary>Running back to pending (a wait that goes on); false when it was cancelled while it ran.</summary>
    private bool TryResume(int slot) => TrySwapState(slot, PendingState);

    private bool TrySwapState(int slot, int state)
    {
        ref var stamp = ref At(slot).Stamp;
        var seen = Volatile.Read(ref stamp);
        // Only the cancel bit changes under us, and it only ever makes the swap fail.
        return (seen & CancelBit) == 0
            && Interlocked.CompareExchange(ref stamp, (seen & ~StateMask) | state, seen) == seen;
    }

    /// <summary>Frees a slot that is in no list; the next version makes every handle to it stale.</summary>
    private void Release(int slot)
    {
        ref var entry = ref At(slot);
        entry.Action = null;
        entry.Wait = null;
        Volatile.Write(ref entry.Stamp, ((entry.Stamp >>> VersionShift) + 1) << VersionShift);
        entry.Next = _freeHead;
        _freeHead = slot;
    }

    private void Remove(int slot)
    {
        Unlink(slot);
        Release(slot);
    }

    /// <summary>Takes out what other threads cancelled; entries that already ended are stale and skipped.</summary>
    private void DrainCancelled()
    {
        while (_cancelled.TryDequeue(out var item))
        {
            var stamp = Volatile.Read(ref At(item.Slot).Stamp);
            if (stamp >>> VersionShift == item.Version && (stamp & StateMask) == PendingState) Remove(item.Slot);
        }
    }

    private void Append(int list, int slot)
    {
        ref var entry = ref At(slot);
        var tail = _tails[list];
        entry.List = list;
        entry.Previous = tail;
        entry.Next = -1;
        if (tail >= 0) At(tail).Next = slot;
        else _heads[list] = slot;
        _tails[list] = slot;
        _pending++;
    }

    private void Unlink(int slot)
    {
        ref var entry = ref At(slot);
        if (entry.Previous >= 0) At(entry.Previous).Next = entry.Next;
        else _heads[entry.List] = entry.Next;
        if (entry.Next >= 0) At(entry.Next).Previous = entry.Previous;
        else _tails[entry.List] = entry.Previous;
        _pending--;
    }

    private int PopHead(int list)
    {
        var slot = _heads[list];
        if (slot >= 0) Unlink(slot);
        return slot;
    }

    /// <summary>Appends the whole of one list to another, keeping the order.</summary>
    private void MoveAll(int from, int to)
    {
        var head = _heads[from];
        if (head < 0) return;
        for (var slot = head; slot >= 0; slot = At(slot).Next) At(slot).List = to;
        var tail = _tails[to];
        At(head).Previous = tail;
        if (tail >= 0) At(tail).Next = head;
        else _heads[to] = head;
        _tails[to] = _tails[from];
        _heads[from] = _tails[from] = -1;
    }
}
