using System.Collections;

namespace Tidefolk.Game;

/// <summary>
/// A reusable "wait, then call back" routine body: the merge path starts one per merge, and taking them
/// from a pool keeps merges free of allocations. <paramref name="wait"/> is any yield the engine knows
/// (a cached WaitForSeconds, WaitForEndOfFrame.Instance, or null for the next frame).
/// </summary>
internal sealed class PooledRoutine : IEnumerator
{
    /// <summary>The free bodies of one owner.</summary>
    internal sealed class Pool
    {
        readonly Stack<PooledRoutine> free = new();

        public PooledRoutine Get(object? wait, Action<object?> done, object? arg)
        {
            var r = free.Count > 0 ? free.Pop() : new PooledRoutine();
            r.home = this;
            r.wait = wait;
            r.done = done;
            r.arg = arg;
            r.step = 0;
            return r;
        }

        internal void Return(PooledRoutine r) => free.Push(r);
        public int FreeCount => free.Count;
    }

    Pool? home;
    object? wait;
    Action<object?>? done;
    object? arg;
    int step;

    public object? Current => step == 1 ? wait : null;

    public bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            return true;
        }
        if (step == 1)
        {
            step = 2;
            var cb = done;
            var a = arg;
            done = null;
            arg = null;
            wait = null;
            home?.Return(this);
            cb?.Invoke(a);
        }
        return false;
    }

    public void Reset() => step = 0;
}
