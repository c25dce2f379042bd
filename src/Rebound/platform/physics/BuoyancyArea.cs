using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>
/// A body of fluid: works with a trigger collider on the same object. Each step it pushes up the submerged
/// part of every dynamic body inside with −fluidDensity × area × gravity at the submerged centroid, and slows
/// it with −linearDrag × area × velocity (and −angularDrag × area × angular velocity). A body floats when the
/// fluid is denser than its colliders. The surface lies at the top of the trigger plus <see cref="surfaceLevel"/>.
/// </summary>
public sealed class BuoyancyArea : Component
{
    public float fluidDensity = 1f;
    public float linearDrag = 1f;
    public float angularDrag = 1f;
    /// <summary>World offset of the surface from the top of the trigger (negative: lower).</summary>
    public float surfaceLevel;

    PhysicsWorld world;
    // The top of the trigger, kept while the trigger keeps its shapes and its body's pose.
    Collider2D surfaceOf;
    int surfaceBuild;
    AXf surfaceXf;
    float surfaceTop;

    internal override void OnEngineEnable()
    {
        world = Engine.Current.Physics;
        world.AddFluid(this);
    }

    internal override void OnEngineDisable() => world?.RemoveFluid(this);

    /// <summary>Applies the fluid's forces to what overlapped its trigger at the last step.</summary>
    internal void Apply(List<ColliderPair> triggerPairs, Vector2 gravity)
    {
        Collider2D area = null;
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            Collider2D other;
            if (p.a.gameObject == gameObject && p.a.isTrigger) { area ??= p.a; if (p.a != area) continue; other = p.b; }
            else if (p.b.gameObject == gameObject && p.b.isTrigger) { area ??= p.b; if (p.b != area) continue; other = p.a; }
            else continue;
            if (other.isTrigger || other.attached == null || other.attached.bodyType != RigidbodyType2D.Dynamic) continue;
            float surfaceY = TopOf(area) + surfaceLevel;
            Push(other, surfaceY, gravity);
        }
    }

    /// <summary>The top of the trigger's box (its bounds, worked out again only when it moved or was rebuilt).</summary>
    internal float TopOf(Collider2D area)
    {
        if (area.body == null || !area.live || area.fixtures.Count == 0) return area.bounds.max.Y;
        area.body.GetTransform(out AXf xf);
        if (area != surfaceOf || area.buildCount != surfaceBuild || xf.p != surfaceXf.p || xf.q.R != surfaceXf.q.R || xf.q.i != surfaceXf.q.i)
        {
            surfaceTop = area.bounds.max.Y;
            surfaceOf = area;
            surfaceBuild = area.buildCount;
            surfaceXf = xf;
        }
        return surfaceTop;
    }

    internal void Push(Collider2D c, float surfaceY, Vector2 gravity)
    {
        var body = c.body;
        // A sleeping body came to rest in the fluid already; pushing it would wake it for a step without gravity.
        if (body == null || !body.Enabled || !body.Awake) return;
        body.GetTransform(out AXf xf);
        var fixtures = c.fixtures;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            var shape = f.Shape;
            float area;
            Vector2 centroid;
            // By the shape's kind rather than by a cast: Aether's shape classes are not sealed, so a cast asks the runtime.
            switch (shape.ShapeType)
            {
                case ShapeType.Circle:
                {
                    var circle = Unsafe.As<CircleShape>(shape);
                    area = ShapeGeometry.SubmergedCircle(ShapeGeometry.Apply(xf, circle.Position), circle.Radius, surfaceY, out centroid);
                    break;
                }
                case ShapeType.Polygon:
                    area = SubmergedPolygon(f, xf, surfaceY, out centroid);
                    break;
                default:
                    continue;
            }
            if (area <= 0f) continue;
            var at = ShapeGeometry.ToAether(centroid);
            var v = ShapeGeometry.ToNumerics(body.GetLinearVelocityFromWorldPoint(ref at));
            var force = ShapeGeometry.ToAether(-fluidDensity * area * gravity - linearDrag * area * v);
            body.ApplyForce(ref force, ref at);
            body.ApplyTorque(-angularDrag * area * body.AngularVelocity);
        }
    }

    /// <summary>The submerged area of a polygon piece and its centroid (apart, so a ball's circle needs no vertex buffer).</summary>
    static float SubmergedPolygon(Fixture f, in AXf xf, float surfaceY, out Vector2 centroid)
    {
        Span<Vector2> verts = stackalloc Vector2[ShapeGeometry.MaxVertices];
        int n = ShapeGeometry.WorldVertices(f, 0, xf, verts, out _);
        return ShapeGeometry.SubmergedPolygon(verts[..n], surfaceY, out centroid);
    }
}
