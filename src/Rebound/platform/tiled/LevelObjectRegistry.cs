using System.Numerics;
using System.Reflection;

namespace Rebound.Platform;

/// <summary>
/// Knows how to turn a map object into game objects, by the object's class. A class registered with a
/// builder gets that builder; any other class is looked up as a <see cref="Component"/> type of the same
/// name in the game's assembly, and the object's custom properties are set on that component's fields.
/// </summary>
public sealed class LevelObjectRegistry
{
    // The placeholder ball until the ball subsystem registers its own builder.
    const string BallSpritePath = "sprites/ball.png";
    const int BallPhysicsLayer = 10;
    const float BallRadiusUnits = 0.5f;

    sealed class Entry
    {
        public Action<GameObject, TiledObject> build;
        /// <summary>The property names the builder reads; null when it checks them itself.</summary>
        public HashSet<string> properties;
    }

    readonly Dictionary<string, Entry> builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<GameObject, TiledObject, Component>> decorators = new(StringComparer.Ordinal);

    // Component types of the game's assembly by simple name, found once per process.
    static Dictionary<string, List<Type>> componentTypes;
    static readonly object componentTypesLock = new();

    /// <summary>A registry with the game's built-in builders.</summary>
    public static LevelObjectRegistry CreateDefault()
    {
        var r = new LevelObjectRegistry();
        r.Register("Ball", BuildPlaceholderBall);
        return r;
    }

    /// <summary>
    /// Registers a builder for objects of class <paramref name="className"/> (replacing an earlier one). The loader
    /// has already made the object, named and placed it; the builder adds components. With
    /// <paramref name="properties"/> the loader rejects any other property name; without it the builder reads what it needs.
    /// </summary>
    public void Register(string className, Action<GameObject, TiledObject> build, IEnumerable<string> properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(build);
        builders[className] = new Entry { build = build, properties = properties == null ? null : new HashSet<string>(properties, StringComparer.Ordinal) };
    }

    /// <summary>
    /// Makes objects of class <paramref name="className"/> get a <paramref name="componentType"/> with their properties
    /// set on its fields, as the name lookup would (for a component whose type name differs from the class, or one outside the game's assembly).
    /// </summary>
    public void RegisterComponent(string className, Type componentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (componentType == null || !componentType.IsSubclassOf(typeof(Component)) || componentType.IsAbstract || componentType.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{componentType?.Name ?? "null"} is not a component type with a parameterless constructor", nameof(componentType));
        components[className] = componentType;
    }

    /// <summary>
    /// As <see cref="RegisterComponent(string, Type)"/>, and once the component's fields are set from the object's
    /// properties, <paramref name="decorate"/> adds the rest (pictures, colliders, children) and wires them to it.
    /// </summary>
    public void RegisterComponent(string className, Type componentType, Action<GameObject, TiledObject, Component> decorate)
    {
        RegisterComponent(className, componentType);
        ArgumentNullException.ThrowIfNull(decorate);
        decorators[className] = decorate;
    }

    public bool IsRegistered(string className) => builders.ContainsKey(className) || components.ContainsKey(className);

    /// <summary>What building one object takes: a builder, or a component type with its checked field values.</summary>
    internal sealed class ObjectPlan
    {
        public TiledObject source;
        public Action<GameObject, TiledObject> build;
        public Type componentType;
        public List<PropertyBinder.Binding> bindings;
        public Action<GameObject, TiledObject, Component> decorate;
    }

    internal enum Resolution { Planned, Unknown, Failed }

    /// <summary>
    /// Resolves an object's class and checks its properties. <paramref name="problem"/> is filled for
    /// <see cref="Resolution.Unknown"/> (a warning) and <see cref="Resolution.Failed"/> (a load error).
    /// </summary>
    internal Resolution Plan(TiledObject o, out ObjectPlan plan, out string problem)
    {
        plan = null;
        problem = null;
        if (o.className.Length == 0) { problem = "no class"; return Resolution.Unknown; }

        if (builders.TryGetValue(o.className, out var entry))
        {
            if (entry.properties != null)
                foreach (var p in o.properties.All)
                    if (!entry.properties.Contains(p.name))
                    {
                        problem = $"unknown property '{p.name}' for class '{o.className}'";
                        return Resolution.Failed;
                    }
            plan = new ObjectPlan { source = o, build = entry.build };
            return Resolution.Planned;
        }

        if (!components.TryGetValue(o.className, out var type))
        {
            if (!ComponentTypes().TryGetValue(o.className, out var candidates))
            {
                problem = $"unknown class '{o.className}'";
                return Resolution.Unknown;
            }
            if (candidates.Count > 1)
            {
                problem = $"class '{o.className}' is ambiguous: {string.Join(", ", candidates.ConvertAll(t => t.FullName))}";
                return Resolution.Failed;
            }
            type = candidates[0];
        }
        var bindings = new List<PropertyBinder.Binding>(o.properties.Count);
        if (!PropertyBinder.TryBindAll(type, o.properties, bindings, out problem)) return Resolution.Failed;
        decorators.TryGetValue(o.className, out var decorate);
        plan = new ObjectPlan { source = o, componentType = type, bindings = bindings, decorate = decorate };
        return Resolution.Planned;
    }

    /// <summary>Adds what <paramref name="plan"/> describes to <paramref name="go"/>. Runs inside the scene build, before Awake.</summary>
    internal static void Apply(ObjectPlan plan, GameObject go)
    {
        if (plan.build != null) { plan.build(go, plan.source); return; }
        var c = go.AddComponent(plan.componentType);
        foreach (var b in plan.bindings) b.Apply(c);
        plan.decorate?.Invoke(go, plan.source, c);
    }

    static Dictionary<string, List<Type>> ComponentTypes()
    {
        lock (componentTypesLock)
        {
            if (componentTypes != null) return componentTypes;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            Type[] types;
            try { types = typeof(Component).Assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null); }
            foreach (var t in types)
            {
                if (!t.IsSubclassOf(typeof(Component)) || t.IsAbstract || t.ContainsGenericParameters) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
            return componentTypes = map;
        }
    }

    /// <summary>A ball with a picture, a body and a round collider, until the ball subsystem supplies the real one.</summary>
    static void BuildPlaceholderBall(GameObject go, TiledObject source)
    {
        go.name = "Ball";
        go.tag = "Ball";
        go.layer = BallPhysicsLayer;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(BallSpritePath);
        sprite.size = new Vector2(BallRadiusUnits * 2f, BallRadiusUnits * 2f);
        go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = BallRadiusUnits;
    }
}
