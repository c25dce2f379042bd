using System.Collections;
using System.Reflection;

namespace Rebound.Platform;

/// <summary>A running waiting routine. Yield one of the wait objects below, null for one frame, or another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingOn;
    /// <summary>Which pass of the frame <see cref="waitingOn"/> belongs to (see <see cref="Scheduler.RunRoutines"/>), found when it is set.</summary>
    internal int waitKind;
    internal float wakeGameTime, wakeRealTime;
    internal bool finished;
    internal int startedFrame;
    public bool IsRunning => !finished;
}

/// <summary>Wait this many seconds of game time (stands still while the game is paused).</summary>
public sealed class WaitForSeconds { public readonly float seconds; public WaitForSeconds(float seconds) { this.seconds = seconds; } }
/// <summary>Wait this many seconds of real time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; } }
/// <summary>Wait until the condition holds; it is checked once a frame.</summary>
public sealed class WaitUntil { public readonly Func<bool> condition; public WaitUntil(Func<bool> condition) { this.condition = condition; } }
public sealed class WaitWhile { public readonly Func<bool> condition; public WaitWhile(Func<bool> condition) { this.condition = condition; } }
/// <summary>Wait until the end of the current fixed step stage (resumes next frame after fixed steps).</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>
/// Delayed calls by name and waiting routines. Delayed calls look up the component's own
/// parameterless method once per type and name; they fire in due order, survive the object being
/// hidden and are dropped with the component. Routines belong to their component's object and stop
/// when that object is hidden or destroyed.
/// </summary>
public sealed class Scheduler
{
    struct Pending
    {
        public Component target;
        public string method;
        public Action call;
        public float due;
        public long seq;
    }

    /// <summary>Room for the delayed calls a level has waiting at once, so asking for one in play never grows the list.</summary>
    const int ReservedInvokes = 32, ReservedDelegates = 64;

    readonly List<Pending> invokes = new(ReservedInvokes);
    readonly List<Coroutine> routines = new();
    long seq;
    static readonly Dictionary<(Type, string), MethodInfo> methodCache = new();
    readonly Dictionary<(Component, string), Action> delegateCache = new(ReservedDelegates, CallKeys.Instance);

    /// <summary>
    /// Keys of the kept calls: the component by reference and the name by its text. The default comparer of the pair
    /// goes through the shared generic code for each half and hashes the whole name each time, which a pickup's
    /// delayed call (asked for inside a physics callback) paid on every look-up.
    /// </summary>
    sealed class CallKeys : IEqualityComparer<(Component, string)>
    {
        public static readonly CallKeys Instance = new();

        public bool Equals((Component, string) x, (Component, string) y) => ReferenceEquals(x.Item1, y.Item1) && string.Equals(x.Item2, y.Item2);

        public int GetHashCode((Component, string) key)
        {
            var name = key.Item2;
            int text = name == null || name.Length == 0 ? 0 : name.Length * 31 + name[0] * 7 + name[^1];
            return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Item1) * 397 ^ text;
        }
    }

    internal int PendingInvokeCount => invokes.Count;
    internal int RoutineCount => routines.Count;

    public void Invoke(Component target, string methodName, float delaySeconds)
    {
        if (target == null || target.destroyed) return;
        var call = CallFor(target, methodName);
        if (call == null) return;
        invokes.Add(new Pending { target = target, method = methodName, call = call, due = Time.time + Math.Max(0f, delaySeconds), seq = seq++ });
    }

    /// <summary>
    /// Looks up (and keeps) the call a delayed call by this name will make, ahead of time: a component that asks for
    /// one in play (a pickup's timer running out) does so in Awake, so that the first time costs play nothing.
    /// </summary>
    public void Prepare(Component target, string methodName)
    {
        if (target != null && !target.destroyed) CallFor(target, methodName);
    }

    Action CallFor(Component target, string methodName)
    {
        if (delegateCache.TryGetValue((target, methodName), out var call)) return call;
        var type = target.GetType();
        if (!methodCache.TryGetValue((type, methodName), out var mi))
        {
            mi = FindMethod(type, methodName);
            methodCache[(type, methodName)] = mi;
        }
        if (mi == null)
        {
            Debug.LogWarning($"Invoke: {type.Name} has no parameterless method '{methodName}'");
            return null;
        }
        call = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        delegateCache[(target, methodName)] = call;
        return call;
    }

    static MethodInfo FindMethod(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (mi != null && mi.ReturnType == typeof(void)) return mi;
        }
        return null;
    }

    public void CancelInvoke(Component target, string methodName)
    {
        for (int i = invokes.Count - 1; i >= 0; i--)
            if (invokes[i].target == target && (methodName == null || invokes[i].method == methodName)) invokes.RemoveAt(i);
    }

    public bool IsInvoking(Component target, string methodName)
    {
        for (int i = 0; i < invokes.Count; i++)
            if (invokes[i].target == target && (methodName == null || invokes[i].method == methodName)) return true;
        return false;
    }

    /// <summary>Runs every delayed call whose time has come, earliest first (ties in the order they were asked for).</summary>
    internal void RunDueInvokes()
    {
        while (true)
        {
            int best = -1;
            for (int i = 0; i < invokes.Count; i++)
            {
                var p = invokes[i];
                if (p.due > Time.time) continue;
                if (best < 0 || p.due < invokes[best].due || (p.due == invokes[best].due && p.seq < invokes[best].seq)) best = i;
            }
            if (best < 0) return;
            var due = invokes[best];
            invokes.RemoveAt(best);
            if (due.target.destroyed) continue;
            try { due.call(); }
            catch (Exception e) { Debug.LogError($"{due.target.GetType().Name}.{due.method}: {e.Message}"); }
        }
    }

    internal void ForgetComponent(Component c)
    {
        CancelInvoke(c, null);
        if (delegateCache.Count > 0)
        {
            List<(Component, string)> drop = null;
            foreach (var k in delegateCache.Keys) if (k.Item1 == c) (drop ??= new()).Add(k);
            if (drop != null) foreach (var k in drop) delegateCache.Remove(k);
        }
        StopAll(c);
    }

    // ---- routines ----

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (owner != null && !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"routine not started: '{owner.gameObject.name}' is hidden");
            return new Coroutine { finished = true };
        }
        var co = new Coroutine { owner = owner, startedFrame = Time.frameCount };
        co.stack.Push(routine);
        routines.Add(co);
        // A routine runs up to its first wait at once, as callers expect.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co) { if (co != null) co.finished = true; }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner == owner) routines[i].finished = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var o = routines[i].owner;
            if (o != null && o.gameObject == obj) routines[i].finished = true;
        }
    }

    /// <summary>Resumes routines whose wait is over: next-frame waits, game-time waits, real-time waits, then conditions.</summary>
    internal void RunRoutines()
    {
        // Only the routines running when the frame got here take part: one started meanwhile is added at the end of
        // the list and waits for the next frame. Nothing leaves the list until the passes are over.
        int running = routines.Count;
        if (running == 0) return;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < running && i < routines.Count; i++)
            {
                var co = routines[i];
                // Each routine is looked at in its own pass only (hiding or destroying the owner has already
                // stopped its routines; the check below is the net under that).
                if (co.finished || co.waitKind != pass) continue;
                if (co.owner != null && (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy)) { co.finished = true; continue; }
                if (!IsReady(co)) continue;
                Step(co);
            }
        }
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].finished) { routines.RemoveAll(static c => c.finished); break; }
    }

    static int KindOf(object wait) => wait switch
    {
        null => 0,
        WaitForFixedUpdate => 0,
        WaitForSeconds => 1,
        WaitForSecondsRealtime => 2,
        _ => 3,
    };

    bool IsReady(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null:
            case WaitForFixedUpdate:
                return co.startedFrame != Time.frameCount;
            case WaitForSeconds: return Time.time >= co.wakeGameTime;
            case WaitForSecondsRealtime: return Time.unscaledTime >= co.wakeRealTime;
            case WaitUntil wu: return SafeCheck(co, wu.condition, true);
            case WaitWhile ww: return !SafeCheck(co, ww.condition, false);
            case Coroutine inner: return inner.finished;
            default: return true;
        }
    }

    static bool SafeCheck(Coroutine co, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Debug.LogError($"routine condition on '{co.owner?.gameObject.name}': {e.Message}"); co.finished = true; return onError; }
    }

    void Step(Coroutine co)
    {
        co.startedFrame = Time.frameCount;
        co.wakeGameTime = 0;
        while (co.stack.Count > 0 && !co.finished)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"routine on '{co.owner?.gameObject.name}': {e.Message}");
                co.finished = true;
                return;
            }
            if (!more) { co.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: co.stack.Push(nested); continue;
                case WaitForSeconds w: co.wakeGameTime = Time.time + w.seconds; break;
                case WaitForSecondsRealtime w: co.wakeRealTime = Time.unscaledTime + w.seconds; break;
            }
            co.waitingOn = y;
            co.waitKind = KindOf(y);
            return;
        }
        co.finished = true;
    }

    internal void Clear()
    {
        invokes.Clear();
        routines.Clear();
        delegateCache.Clear();
    }
}
