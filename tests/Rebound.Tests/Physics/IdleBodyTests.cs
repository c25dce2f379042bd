/*
 * Checks that a kinematic body which has gone idle moves again when asked through its velocity,
 * MovePosition, transform, position or angular velocity, and that a moving one does not go idle.
 * All tests but the last step a PhysicsScene until idle reads true, then ask for motion and
 * compare poses after a known number of 0.02 second steps. For the theory the asking is done by
 * AskToMove from FixedUpdate, which picks its way by the how string, so the names in WaysToMove
 * must match the cases of its switch.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Physics;

/// <summary>
/// Kinematic and static bodies standing still are left out of the steps until something asks them to move;
/// every way of asking brings them back, and what they carry or sit under behaves as if they had never rested.
/// </summary>
public class IdleBodyTests
{
    const int SettleSteps = 5, MoveSteps = 25; // half a second

    /// <summary>Asks an idle kinematic box to move half a unit to the right over the next half second.</summary>
    public static TheoryData<string> WaysToMove => new() { "velocity", "MovePosition", "transform", "position" };

    [Theory]
    [MemberData(nameof(WaysToMove))]
    public void An_idle_kinematic_body_moves_again_when_asked(string how)
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var box = s.Box("Box", new Vector2(0f, 3f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        var rb = box.attachedRigidbody;
        s.Steps(SettleSteps);
        Assert.True(rb.idle);

        // The mover is added only after the idle check, so its first request reaches a body that
        // already rests.
        var mover = box.gameObject.AddComponent<AskToMove>();
        mover.how = how;
        s.Steps(MoveSteps);

        Assert.Equal(0.5f, rb.position.X, 3);
        Assert.Equal(rb.position, box.transform.position);
        // Gravity of -20 is on in this scene, so an unchanged height also shows that waking does
        // not make the body fall.
        Assert.Equal(3f, rb.position.Y, 4);
    }

    [Fact]
    public void An_idle_turnable_body_turns_again_by_angular_velocity()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var bar = s.Box("Bar", new Vector2(0f, 0f), new Vector2(4f, 0.4f), body: RigidbodyType2D.Kinematic);
        s.Steps(SettleSteps);
        Assert.True(bar.attachedRigidbody.idle);

        bar.attachedRigidbody.angularVelocity = 90f;
        // 50 steps of 0.02 seconds make one second, so 90 degrees a second gives a quarter turn.
        s.Steps(50);

        Assert.Equal(90f, bar.transform.rotation, 1);
        Assert.Equal(90f, bar.attachedRigidbody.rotation, 1);
    }

    [Fact]
    public void A_crate_resting_on_an_idle_platform_rides_it_when_it_moves_again()
    {
        using var s = new PhysicsScene(gravityY: -20f);
        var platform = s.Box("Platform", new Vector2(0f, 0f), new Vector2(8f, 0.5f), body: RigidbodyType2D.Kinematic);
        platform.friction = 1f;
        var crate = s.Box("Crate", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic);
        s.Steps(30);
        Assert.True(platform.attachedRigidbody.idle);
        float crateStart = crate.transform.position.X;

        platform.attachedRigidbody.velocity = new Vector2(2f, 0f);
        s.Steps(50);

        Assert.Equal(2f, platform.transform.position.X, 2);
        // Friction has to drag the crate up to speed, so it may trail the platform's 2 units a
        // little; a crate left behind would read about 0.
        Assert.InRange(crate.transform.position.X - crateStart, 1.5f, 2.1f);
    }

    [Fact]
    public void An_idle_body_put_under_a_moving_body_keeps_its_own_pose()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var carrier = s.Box("Carrier", new Vector2(0f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        var rider = s.Box("Rider", new Vector2(5f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        s.Steps(SettleSteps);
        Assert.True(rider.attachedRigidbody.idle);

        carrier.attachedRigidbody.velocity = new Vector2(1f, 0f);
        // Keeping the world position leaves the rider at x = 5. Were it carried along by its
        // parent it would end at 5.5.
        rider.transform.SetParent(carrier.transform, worldPositionStays: true);
        s.Steps(MoveSteps);

        // A body goes where physics takes it, whatever its parent does: the rider has no velocity of its own.
        Assert.Equal(0.5f, carrier.transform.position.X, 3);
        Assert.Equal(5f, rider.transform.position.X, 4);
        Assert.False(rider.attachedRigidbody.idle);
    }

    [Fact]
    public void A_moving_kinematic_body_never_goes_idle()
    {
        using var s = new PhysicsScene(gravityY: 0f);
        var box = s.Box("Box", new Vector2(0f, 0f), new Vector2(1f, 1f), body: RigidbodyType2D.Kinematic);
        box.attachedRigidbody.velocity = new Vector2(0f, 1f);
        s.Steps(MoveSteps);
        Assert.False(box.attachedRigidbody.idle);
        Assert.Equal(0.5f, box.transform.position.Y, 3);
    }

    sealed class AskToMove : Component
    {
        public string how;
        int steps;

        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>();
            // Counts the call and gives the target for it: 0.02 on the first, 0.5 on the 25th, and
            // no further after that. The "velocity" and "position" cases use only the count.
            float x = Math.Min(++steps, MoveSteps) * 0.02f;
            switch (how)
            {
                case "velocity": if (steps == 1) rb.velocity = new Vector2(1f, 0f); if (steps == MoveSteps + 1) rb.velocity = Vector2.Zero; break;
                case "MovePosition": if (steps <= MoveSteps) rb.MovePosition(new Vector2(x, 3f)); break;
                case "transform": if (steps <= MoveSteps) transform.position = new Vector2(x, 3f); break;
                case "position": if (steps == MoveSteps) rb.position = new Vector2(0.5f, 3f); break;
            }
        }
    }
}
