using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Physics;

/// <summary>A fresh engine with helpers to build small physics scenes and step them.</summary>
sealed class PhysicsScene : IDisposable
{
    public const float StepSeconds = 0.02f;
    public readonly Engine engine;

    public PhysicsScene(float gravityY = -20f)
    {
        engine = Engine.Create();
        Physics2D.gravity = new Vector2(0f, gravityY);
    }

    /// <summary>A tile grid from text rows, top row first ('#' solid), its lower-left corner at <paramref name="corner"/>.</summary>
    public GameObject Ground(Vector2 corner, bool trigger, params string[] rows)
    {
        var go = new GameObject("Ground");
        go.transform.position = corner;
        var grid = go.AddComponent<TileGrid>();
        grid.Resize(rows[0].Length, rows.Length);
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') grid.SetTile(x, rows.Length - 1 - r, 1);
        go.AddComponent<TileGridCollider2D>().isTrigger = trigger;
        return go;
    }

    /// <summary>A solid floor <paramref name="width"/> cells wide and two cells deep whose top is at y = 0.</summary>
    public GameObject Floor(int width, float left = 0f)
    {
        var row = new string('#', width);
        return Ground(new Vector2(left, -2f), false, row, row);
    }

    public Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f, float density = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.density = density;
        return go.AddComponent<Rigidbody2D>();
    }

    public BoxCollider2D Box(string name, Vector2 at, Vector2 size, bool trigger = false, RigidbodyType2D? body = null, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        if (body is RigidbodyType2D type) go.AddComponent<Rigidbody2D>().bodyType = type;
        return c;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(StepSeconds);
    }

    public void Dispose() => engine.Dispose();
}

/// <summary>Writes down every physics callback its object receives.</summary>
sealed class CallbackLog : Component
{
    public readonly List<string> lines = new();
    public Collision2D lastEnter;
    public Vector2 enterNormal, enterRelativeVelocity;
    public Collider2D enterOwnCollider;

    public int Count(string prefix) => lines.Count(l => l.StartsWith(prefix + " "));

    public override void OnCollisionEnter2D(Collision2D c)
    {
        lines.Add("enter " + c.gameObject.name);
        lastEnter = c;
        enterOwnCollider = c.otherCollider;
        enterRelativeVelocity = c.relativeVelocity;
        if (c.contactCount > 0) enterNormal = c.GetContact(0).normal;
    }

    public override void OnCollisionStay2D(Collision2D c) => lines.Add("stay " + c.gameObject.name);
    public override void OnCollisionExit2D(Collision2D c) => lines.Add("exit " + c.gameObject.name);
    public override void OnTriggerEnter2D(Collider2D other) => lines.Add("triggerEnter " + other.name);
    public override void OnTriggerExit2D(Collider2D other) => lines.Add("triggerExit " + other.name);

    /// <summary>The log with repeated stays folded into one, e.g. "enter A, stay A, exit A".</summary>
    public string Sequence()
    {
        var folded = new List<string>();
        foreach (var l in lines) if (folded.Count == 0 || folded[^1] != l) folded.Add(l);
        return string.Join(", ", folded);
    }
}
