/*
 * Checks that numbers too large or not finite are stopped before they can upset the physics world.
 * The first test needs no host: it validates scene text and reads the faults. The other two build
 * objects in code, step a host, and expect logged errors while the simulation carries on.
 */
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class WorldBoundTests
{
    /// <summary>
    /// The values fail in different ways: 1e39 is above the largest float, about 3.4e38, while
    /// -2000000 is an ordinary number outside the ±1000000 bound.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1e39, 0, 0]", "Crate: position: expected finite numbers within the world bound (±1000000)")]
    [InlineData("\"position\": [0, -2000000, 0]", "Crate: position: expected finite numbers within the world bound")]
    [InlineData("\"scale\": [2147483647, 1, 1]", "Crate: scale: expected finite numbers within the world bound")]
    [InlineData("\"rotation\": [0, 1e39, 0]", "Crate: rotation: expected finite numbers within the world bound")]
    [InlineData("\"components\": [ { \"type\": \"BoxCollider\", \"size\": [1e12, 1, 1] } ]", "Crate: BoxCollider: box collider size is beyond the world bound")]
    [InlineData("\"components\": [ { \"type\": \"SphereCollider\", \"radius\": 5e6 } ]", "Crate: SphereCollider: sphere collider radius is beyond the world bound")]
    [InlineData("\"components\": [ { \"type\": \"BoxCollider\", \"center\": [0, 0, 1e7] } ]", "Crate: BoxCollider: collider center is beyond the world bound")]
    public void Places_scales_and_sizes_beyond_the_world_bound_are_load_faults(string field, string expected)
    {
        // In this raw string only doubled braces insert a value, so the single ones are plain
        // JSON. Assert.Single also demands that one bad field gives exactly one fault.
        var faults = SceneLoader.ValidateText($$"""{ "objects": [ { "name": "Crate", {{field}} } ] }""", "far.scene.json");
        Assert.Contains("far.scene.json: " + expected, Assert.Single(faults));
    }

    /// <summary>
    /// Size and scale are tried apart, since either alone makes the box too big.
    /// </summary>
    [Theory]
    [InlineData(1e12f, 1f)]
    [InlineData(1f, 2_147_483_647f)]
    public void A_body_made_too_big_by_code_is_left_out_with_one_error_and_the_world_steps_on(float size, float scale)
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 20, 0), new Vector3(size, 1, 1));
        box.Transform.LocalScale = new Vector3(scale, scale, scale);
        box.Body();
        var ball = Box("Ball", new Vector3(0, 5, 0));
        var rb = ball.Body();
        Run(host, box, ball);
        host.Step(300);

        Assert.Contains("beyond the world bound", Assert.Single(host.Log.Errors).Message);
        Assert.True(rb.Velocity.Y < -10, "the rest of the world falls on");
    }

    [Fact]
    public void A_bad_impulse_every_step_is_logged_three_times_not_every_step()
    {
        var host = Host();
        var ball = Box("Ball", new Vector3(0, 5, 0));
        var rb = ball.Body();
        Run(host, ball);
        for (int i = 0; i < 300; i++)
        {
            // Two different bad calls are made in each step, so 600 in all.
            rb.AddImpulse(new Vector3(float.NaN, 0, 0));
            rb.AddExplosionImpulse(float.PositiveInfinity, Vector3.Zero, 5, 0);
            host.Step();
        }

        // Three messages for each of the two calls make six; the last one says that repeats are
        // dropped.
        Assert.Equal(6, host.Log.Errors.Count);
        Assert.EndsWith("(its repeats are left out)", host.Log.Errors[^1].Message);
        Assert.True(MathUtil.IsFinite(ball.Transform.Position));
    }
}
