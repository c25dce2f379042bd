using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and components.
/// Creating one puts it at the root of the scene being built (or the active scene).
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    int layerValue;
    bool activeSelfValue = true;
    bool activeInHierarchyValue;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool dontDestroyOnLoad;
    internal Scene sceneValue;
    internal readonly List<Component> components = new();
    public readonly Transform transform;
    /// <summary>The first live rect transform and canvas on this object (what GetComponent would find), kept as
    /// components come and go: interface layout asks for them at every level of every element, every frame.</summary>
    internal RectTransform rectTransformComponent;
    internal Canvas canvasComponent;
    /// <summary>Every kind of its live components together (see <see cref="StepCallbacks.Kind"/>).</summary>
    internal StepCallbacks.Kind componentKinds;
    static int nextInstanceId;
    /// <summary>
    /// Goes up whenever the shape of the scene changes: an object made, re-parented, re-ordered, shown, hidden or
    /// destroyed, a component added, destroyed or switched on or off. Passes that walk the interface keep what
    /// they found until it moves.
    /// </summary>
    internal static int structureVersion;
    /// <summary>
    /// The same shape as the interface passes see it: goes up with <see cref="structureVersion"/> except when a
    /// component that is no part of an interface (a picture or collider in the level) is switched on or off, so a
    /// laser's beam going on and off in play leaves what they found standing.
    /// </summary>
    internal static int interfaceVersion;
    internal static void StructureChanged() { structureVersion++; interfaceVersion++; }
    /// <summary>A component outside any interface's kinds was switched on or off: the shape changed for everything but the interface passes.</summary>
    internal static void SwitchedOutsideInterface() => structureVersion++;
    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>A number unique to this object for the run of the app.</summary>
    public int GetInstanceID() => instanceId;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        var scene = parent?.gameObject.scene ?? SceneManager.SceneForNewObjects;
        sceneValue = scene;
        if (parent != null) { transform.parentTransform = parent; parent.children.Add(transform); }
        else scene.AddRoot(this);
        activeInHierarchyValue = ComputeActiveInHierarchy();
        StructureChanged();
        Engine.Current.RegisterObject(this);
    }

    public Scene scene => sceneValue;
    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
            layerValue = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue && !destroyed;
    /// <summary>True once the object was destroyed or queued for destruction at the end of the frame.</summary>
    public bool IsDestroyed => destroyed || destroyQueued;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Shows or hides the object and its subtree, calling OnEnable / OnDisable where the state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    bool ComputeActiveInHierarchy() =>
        activeSelfValue && (transform.parentTransform == null || transform.parentTransform.gameObject.activeInHierarchyValue);

    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchyValue) return;
        activeInHierarchyValue = now;
        StructureChanged();
        var engine = Engine.Current;
        if (!now) engine.StopRoutinesOf(this);
        // Components first, then children, as a hierarchy walk.
        for (int i = 0; i < components.Count; i++) engine.RefreshComponentState(components[i]);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    internal void MoveToScene(Scene s)
    {
        if (sceneValue == s) return;
        sceneValue = s;
        foreach (var c in transform.children) c.gameObject.MoveToScene(s);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.gameObjectValue = this;
        c.transformValue = transform;
        c.callbacks = StepCallbacks.Of(c.GetType());
        components.Add(c);
        StructureChanged();
        componentKinds |= c.callbacks;
        if (c is RectTransform or Canvas) RefreshComponentLookups();
        Engine.Current.RegisterComponent(c);
    }

    /// <summary>Finds the cached rect transform, canvas and kinds again (a component was added or is being destroyed).</summary>
    internal void RefreshComponentLookups()
    {
        RectTransform rt = null;
        Canvas canvas = null;
        StepCallbacks.Kind kinds = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            kinds |= c.callbacks;
            if (rt == null && c is RectTransform r) rt = r;
            else if (canvas == null && c is Canvas k) canvas = k;
        }
        rectTransformComponent = rt;
        canvasComponent = canvas;
        componentKinds = kinds;
        StructureChanged();
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or below it (depth first), including hidden ones when asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in transform.children)
        {
            var found = c.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var c in transform.children) c.gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- calls by name ----

    // A call by name becomes a direct call once found: calling through reflection would make the runtime emit a
    // stub on an operation's second call, allocating in the middle of play.
    static readonly Dictionary<(Type, string), Action<Component>> messageTargets = new();

    /// <summary>
    /// Calls the parameterless operation <paramref name="methodName"/> on every enabled component of this object
    /// that has one, in component order (animation events reach their object this way). A call that throws is
    /// logged and the rest still run; a name nothing here answers logs one warning.
    /// </summary>
    public void SendMessage(string methodName)
    {
        bool answered = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || !c.enabled) continue;
            var call = MessageTarget(c.GetType(), methodName);
            if (call == null) continue;
            answered = true;
            try { call(c); }
            catch (Exception e) { Engine.LogCallbackError(c, methodName, e); }
            if (destroyed) return;
        }
        if (!answered) Debug.LogWarning($"'{name}': nothing answers '{methodName}'");
    }

    /// <summary>Finds, ahead of play, what <see cref="SendMessage"/> with this name will call on this object's components.</summary>
    internal void PrepareMessage(string methodName)
    {
        if (methodName == null) return;
        for (int i = 0; i < components.Count; i++) MessageTarget(components[i].GetType(), methodName);
    }

    static Action<Component> MessageTarget(Type type, string methodName)
    {
        if (messageTargets.TryGetValue((type, methodName), out var call)) return call;
        var mi = FindMessageTarget(type, methodName);
        if (mi != null)
        {
            if (mi.ReturnType == typeof(void))
                call = (Action<Component>)typeof(GameObject).GetMethod(nameof(DirectCall), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                    .MakeGenericMethod(mi.DeclaringType!).Invoke(null, new object[] { mi });
            else call = ReflectedCall(mi);
        }
        messageTargets[(type, methodName)] = call;
        return call;
    }

    /// <summary>An operation that returns something (its result unused) is called through reflection.</summary>
    static Action<Component> ReflectedCall(System.Reflection.MethodInfo mi) => c =>
    {
        try { mi.Invoke(c, null); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException); }
    };

    static Action<Component> DirectCall<T>(System.Reflection.MethodInfo mi) where T : Component
    {
        var open = mi.CreateDelegate<Action<T>>();
        return c => open((T)c);
    }

    static System.Reflection.MethodInfo FindMessageTarget(Type type, string name)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var mi = t.GetMethod(name, Flags, null, Type.EmptyTypes, null);
            if (mi != null) return mi;
        }
        return null;
    }

    // ---- lookups (active objects only, as a player would see them) ----

    /// <summary>The first active object with this name in any loaded scene, or null. A path "A/B" walks children.</summary>
    public static GameObject Find(string name)
    {
        var engine = Engine.Current;
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            var root = Find(parts[0]);
            var t = root?.transform.Find(parts[1]);
            return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        foreach (var o in engine.AllObjects)
            if (o.name == name && o.activeInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    public static GameObject FindWithTag(string tag)
    {
        foreach (var o in Engine.Current.AllObjects)
            if (o.tag == tag && o.activeInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Engine.Current.AllObjects)
            if (o.tag == tag && o.activeInHierarchy && !o.IsDestroyed) list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first enabled component of type T in the loaded scenes, or null.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var o in Engine.Current.AllObjects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes the object (and its subtree) at the end of the frame.</summary>
    public static void Destroy(GameObject obj) { if (obj != null) Engine.Current.QueueDestroy(obj); }
    /// <summary>Removes the object now: its components get OnDisable / OnDestroy before this returns.</summary>
    public static void DestroyImmediate(GameObject obj) { if (obj != null) Engine.Current.DestroyNow(obj); }
    public static void DontDestroyOnLoad(GameObject obj) => Engine.Current.MarkDontDestroyOnLoad(obj);

    public override string ToString() => $"GameObject({name})";
}
