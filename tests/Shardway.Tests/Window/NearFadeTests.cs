using System.Numerics;
using Shardway.Desktop.Passes;

namespace Shardway.Tests.Window;

/// <summary>An obstacle reaching the camera fades out before the near plane could show it cut open.</summary>
public class NearFadeTests
{
    private static readonly Vector3 Min = new(-0.5f), Max = new(0.5f);

    [Theory]
    // The shipped slab (1 x 2 x 0.25) standing at z 522; the eye at x 0, y 1.6 runs along z.
    [InlineData(520.0f, 1f)]      // 1.875 from its face: drawn whole
    [InlineData(521.3f, 0.409f)]  // 0.575 from its face: fading
    [InlineData(521.5f, 0.045f)]  // 0.375 from its face: all but gone
    [InlineData(522.0f, 0f)]      // inside it
    [InlineData(524.0f, 1f)]      // through it and past: drawn whole again
    public void The_shipped_slab_fades_as_the_camera_closes_in(float eyeZ, float expected)
    {
        var world = Matrix4x4.CreateScale(1f, 2f, 0.25f) * Matrix4x4.CreateTranslation(0, 1f, 522f);
        float fade = FrameView.NearFade(new Vector3(0, 1.6f, eyeZ), world, Min, Max, 2.3f);
        Assert.Equal(expected, fade, 0.02f);
    }

    [Fact]
    public void Scenery_the_camera_runs_through_is_never_faded()
    {
        var hall = Matrix4x4.CreateScale(12f, 7f, 20f) * Matrix4x4.CreateTranslation(0, 3.5f, 10);
        Assert.Equal(1f, FrameView.NearFade(new Vector3(0, 1.6f, 10), hall, Min, Max, 24f));
    }

    [Fact]
    public void A_turned_block_is_measured_in_its_own_axes()
    {
        // 4 long along x, turned a quarter so it lies along z.
        var world = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 10);
        Assert.Equal(0f, FrameView.DistanceToBox(new Vector3(0, 0, 11.5f), world, Min, Max), 1e-4f);
        Assert.Equal(1f, FrameView.DistanceToBox(new Vector3(1.5f, 0, 10), world, Min, Max), 1e-4f);
    }
}
