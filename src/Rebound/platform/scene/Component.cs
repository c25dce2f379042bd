using System.Collections;
using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A behaviour on a game object. Override the callbacks you need; the engine calls them in the
/// order written on <see cref="Engine"/>. Public fields are set by the scene builder (or the level
/// loader from map properties) before Awake runs.
/// </summary>
public abstract class Component
{
    internal GameObject gameObjectValue;
    /// <summary>The object's transform, kept beside the object (an object keeps its transform for life): the physics
    /// step reads a body's and a collider's transform every step without a trip through the object.</summary>
    internal Transform transformValue;
    bool enabledValue = true;
    internal bool awoken;
    internal bool enableCalled;   // OnEnable has run and OnDisable has not since
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    /// <summary>Set as the component's destruction begins, before its OnDisable runs.</summary>
    internal bool destroying;
    internal int order;           // creation order, for stable iteration
    internal StepCallbacks.Kind callbacks;   // which per-step and physics callbacks the class overrides

    public GameObject gameObject => gameObjectValue;
    public Transform transform => transformValue ?? gameObjectValue.transform;
    public string name { get => gameObjectValue.name; set => gameObjectValue.name = value; }
    public string tag { get => gameObjectValue.tag; set => gameObjectValue.tag = value; }
    public bool CompareTag(string t) => gameObjectValue.tag == t;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if ((callbacks & StepCallbacks.Kind.Interface) != 0) GameObject.StructureChanged();
            else GameObject.SwitchedOutsideInterface();
            Engine.Current.RefreshComponentState(this);
        }
    }

    public bool isActiveAndEnabled => enabledValue && !destroyed && gameObjectValue.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    public T GetComponent<T>() where T : class => gameObjectValue.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => gameObjectValue.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObjectValue.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObjectValue.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObjectValue.GetComponentInParent<T>();

    // ---- lifecycle callbacks ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionStay2D(Collision2D collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Called by the engine when the object's layer changes (colliders refilter).</summary>
    internal virtual void OnLayerChanged() { }
    /// <summary>Engine hooks for built-in components (bodies, colliders, renderers) to join and leave their systems.</summary>
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }
    internal virtual void OnEngineDestroy() { }

    // ---- delayed calls by name (game time) ----

    /// <summary>Runs this component's own parameterless operation <paramref name="methodName"/> once, after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Current.Scheduler.Invoke(this, methodName, delaySeconds);
    /// <summary>Readies a delayed call by name ahead of play (call it from Awake), so that asking for it later allocates nothing.</summary>
    public void PrepareInvoke(string methodName) => Engine.Current.Scheduler.Prepare(this, methodName);
    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Engine.Current.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsInvoking(this, methodName);

    // ---- waiting routines ----

    /// <summary>Starts a waiting routine owned by this component's object. It stops when the object is hidden or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine routine) => Engine.Current.Scheduler.Stop(routine);
    public void StopAllCoroutines() => Engine.Current.Scheduler.StopAll(this);

    public static void Destroy(GameObject obj) => GameObject.Destroy(obj);
    public static void Destroy(Component c) { if (c != null) Engine.Current.QueueDestroy(c); }
    public static void DestroyImmediate(GameObject obj) => GameObject.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    /// <summary>
    /// The single-instance rule for long-lived managers: the first copy registers itself in
    /// <paramref name="instance"/> and survives scene loads; a later copy destroys its own object at once
    /// (before any other component on it wakes) and the caller must return without doing anything else.
    /// </summary>
    protected bool ClaimSingleInstance<T>(ref T instance) where T : Component
    {
        if (instance == null || instance.destroyed)
        {
            instance = (T)(object)this;
            DontDestroyOnLoad(gameObject.transform.root.gameObject);
            return true;
        }
        if (!ReferenceEquals(instance, this))
        {
            DestroyImmediate(gameObject);
            return false;
        }
        return true;
    }

    public override string ToString() => $"{GetType().Name}({gameObjectValue?.name})";
}
