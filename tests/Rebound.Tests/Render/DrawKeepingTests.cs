using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Physics;

namespace Rebound.Tests.Render;

/// <summary>
/// What the window relies on to keep its drawing lists between frames: the registry's version moves whenever the
/// sorted list of what a camera sees could change, and a transform's pose version moves whenever its world pose
/// could, whoever moved it (code, a parent, physics).
/// </summary>
public class DrawKeepingTests
{
    static SpriteRenderer Sprite(string name, Transform parent = null) =>
        new GameObject(name, parent).AddComponent<SpriteRenderer>();

    public static TheoryData<string, Action<SpriteRenderer>> OrderChanges => new()
    {
        { "sorting order", r => r.sortingOrder = 5 },
        { "layer", r => r.gameObject.layer = 7 },
        { "disabled", r => r.enabled = false },
        { "object hidden", r => r.gameObject.SetActive(false) },
        { "parent hidden", r => r.transform.parent.gameObject.SetActive(false) },
        { "object destroyed", r => { GameObject.Destroy(r.gameObject); Engine.Current.Frame(0.02f); } },
        { "another renderer", r => Sprite("Other") },
    };

    [Theory]
    [MemberData(nameof(OrderChanges))]
    public void The_registry_version_moves_when_what_a_camera_sees_or_its_order_can_change(string change, Action<SpriteRenderer> make)
    {
        using var scene = new PhysicsScene();
        var r = Sprite("Ring", new GameObject("Rings").transform);
        scene.Steps(1);
        int before = RenderQueries.RenderersVersion;
        make(r);
        Assert.True(RenderQueries.RenderersVersion != before, change);
    }

    [Fact]
    public void The_registry_version_stays_while_nothing_it_orders_by_changes()
    {
        using var scene = new PhysicsScene();
        var r = Sprite("Ring");
        r.sortingOrder = 3;
        r.gameObject.layer = 4;
        scene.Steps(1);
        int before = RenderQueries.RenderersVersion;
        r.sortingOrder = 3;
        r.transform.position = new Vector2(4f, 1f);
        r.color = Color.red;
        scene.Steps(5);
        Assert.Equal(before, RenderQueries.RenderersVersion);
    }

    public static TheoryData<string, Action<Transform, Transform>> PoseChanges => new()
    {
        { "own position", (t, top) => t.position = new Vector2(1f, 2f) },
        { "own turn", (t, top) => t.localRotation = 30f },
        { "own scale", (t, top) => t.localScale = new Vector2(2f, 2f) },
        { "grandparent moved", (t, top) => top.position = new Vector2(-3f, 0f) },
        { "grandparent turned", (t, top) => top.rotation = 90f },
        { "grandparent scaled", (t, top) => top.localScale = new Vector2(0.5f, 1f) },
        { "new parent", (t, top) => t.SetParent(new GameObject("Elsewhere").transform, false) },
    };

    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void A_transforms_pose_version_moves_whenever_its_world_pose_can_change(string change, Action<Transform, Transform> make)
    {
        using var scene = new PhysicsScene();
        var top = new GameObject("Top").transform;
        var middle = new GameObject("Middle", top).transform;
        var t = new GameObject("Sprite", middle).transform;
        _ = t.position; // worked out, as drawing does
        int before = t.poseVersion;
        make(t, top);
        Assert.True(t.poseVersion != before, change);
    }

    [Fact]
    public void A_pose_version_moves_when_physics_moves_the_body_above_and_stays_while_nothing_moves()
    {
        using var scene = new PhysicsScene();
        scene.Floor(20, -10f);
        var ball = scene.Ball("Ball", new Vector2(0f, 3f));
        var picture = new GameObject("Picture", ball.transform).transform;
        var post = new GameObject("Post").transform;
        post.position = new Vector2(5f, 1f);
        scene.Steps(2);
        _ = picture.position; _ = post.position;
        int ballBefore = picture.poseVersion, postBefore = post.poseVersion;
        // The ball falls: its picture's pose moves with it, in the write-back of every step; the post's stays.
        scene.Steps(1);
        Assert.True(picture.poseVersion != ballBefore);
        // Twice in a row without reading the pose in between: still moved (the second write-back finds it waiting).
        _ = picture.position;
        ballBefore = picture.poseVersion;
        scene.Steps(2);
        Assert.True(picture.poseVersion != ballBefore);
        Assert.Equal(postBefore, post.poseVersion);
    }
}
