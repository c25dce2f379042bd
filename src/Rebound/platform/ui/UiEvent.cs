namespace Rebound.Platform;

/// <summary>
/// A list of listeners called in the order added. A listener that throws is logged and the rest still run;
/// listeners added or removed while it fires take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[] firing = Array.Empty<Action>();
    public readonly string name;

    public UiEvent(string name = "event") { this.name = name; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        if (firing.Length < n) firing = new Action[Math.Max(n, firing.Length * 2)];
        listeners.CopyTo(firing);
        for (int i = 0; i < n; i++)
        {
            var a = firing[i];
            firing[i] = null;
            try { a(); }
            catch (Exception e) { Debug.LogError($"{name} listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> carrying a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] firing = Array.Empty<Action<T>>();
    public readonly string name;

    public UiEvent(string name = "event") { this.name = name; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        if (firing.Length < n) firing = new Action<T>[Math.Max(n, firing.Length * 2)];
        listeners.CopyTo(firing);
        for (int i = 0; i < n; i++)
        {
            var a = firing[i];
            firing[i] = null;
            try { a(value); }
            catch (Exception e) { Debug.LogError($"{name} listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
