/*
 * Checks how a character controller moves against colliders: landing, sliding, stopping at a wall
 * and climbing a ledge. Setup builds the same floor, wall, trigger and player in a reset engine
 * context, and the tests then call Move directly, without stepping the frame loop. Each result is
 * read from the returned flags, the position and the names that HitLog collects during the move.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class CharacterControllerTests
{
    private sealed class HitLog : MonoBehaviour
    {
        public readonly List<string> Hits = new();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit.GameObject.Name);
    }

    private static (CharacterController cc, HitLog log) Setup()
    {
        EngineContext.Reset();
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100); // top at y 0.5
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(5, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);    // face at x 4.5
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(2, 1, 0);
        var z = zone.AddComponent<SphereCollider>();
        z.IsTrigger = true;

        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 3, 0);
        var cc = player.AddComponent<CharacterController>(); // radius 0.5, height 2: bottom 1 below the centre
        // HitLog sits on the same object as the controller, where it receives the controller's hit
        // callback.
        return (cc, player.AddComponent<HitLog>());
    }

    [Fact]
    public void FallsOntoTheFloorAndStandsOnIt()
    {
        var (cc, log) = Setup();
        var flags = cc.Move(new Vector3(0, -9, 0)); // far more than the gap: no tunnelling
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        // The floor's top at 0.5 plus the 1 from the player's bottom to its centre gives 1.5; the
        // move of -9 was cut to the gap of 1.5.
        Assert.Equal(1.5f, cc.Transform.Position.Y, 3);
        Assert.Equal(new[] { "floor" }, log.Hits);

        cc.Move(new Vector3(0, 0.5f, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void SlidesAlongTheFloorAndStopsAtTheWallThroughTriggers()
    {
        var (cc, log) = Setup();
        cc.Move(new Vector3(0, -9, 0));
        // Drops the hit from landing, so the list below holds only what the second move touches.
        log.Hits.Clear();
        var flags = cc.Move(new Vector3(10, -0.1f, 0)); // passes the trigger, ends at the wall
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        var p = cc.Transform.Position;
        // The wall's face at 4.5 less the radius of 0.5. The trigger at x 2 is on the way but
        // neither stops the player nor appears among the hits.
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(1.5f, p.Y, 3);
        Assert.Equal(new[] { "floor", "wall" }, log.Hits);
    }

    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.4f, false)]
    public void ClimbsALedgeNoHigherThanItsStepOffset(float stepOffset, bool climbs)
    {
        var (cc, _) = Setup();
        var ledge = new GameObject("ledge");
        ledge.Transform.Position = new Vector3(-3, 0.8f, 0);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 10); // 0.6 above the floor, near face at x -2
        cc.StepOffset = stepOffset;
        // The player lands first, so that the ledge is met while walking on the floor and not in
        // the fall.
        cc.Move(new Vector3(0, -9, 0));
        // Ten moves of 0.3 would reach x -3 unhindered. Each also presses down by 0.1, which keeps
        // the player on the ground and lets it settle on the ledge.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(-0.3f, -0.1f, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(2.1f, p.Y, 2); // standing on the ledge's top at 1.1
            Assert.True(p.X < -2.2f, $"x {p.X}"); // over the edge, which costs some of the way
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.Equal(1.5f, p.Y, 2);
            // The face at x -2 plus the radius of 0.5 gives -1.5, reached by the fifth move; the
            // remaining ones gain nothing.
            Assert.Equal(-1.5f, p.X, 2); // against the face
        }
    }
}
