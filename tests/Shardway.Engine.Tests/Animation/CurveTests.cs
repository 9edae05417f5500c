using Shardway.Engine.Animation;

namespace Shardway.Engine.Tests.Animation;

public class CurveTests
{
    // Keys (0, 0, in 0, out 2), (2, 4, in 1, out 0), (3, 1, in 0, out 0). On [0, 2], with u = t / 2 and
    // segment length 2: v = h10(u)*2*2 + h01(u)*4 + h11(u)*2*1, where h10 = u^3 - 2u^2 + u, h01 = -2u^3 + 3u^2, h11 = u^3 - u^2.
    private static readonly Curve Sample = new(new Keyframe(2, 4, 1, 0), new Keyframe(0, 0, 0, 2), new Keyframe(3, 1, 0, 0));

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.5, 1.09375)]  // u = 0.25: 0.140625*4 + 0.15625*4 - 0.046875*2
    [InlineData(1.0, 2.25)]     // u = 0.5: 0.125*4 + 0.5*4 - 0.125*2
    [InlineData(1.5, 3.28125)]  // u = 0.75: 0.046875*4 + 0.84375*4 - 0.140625*2
    [InlineData(2.0, 4.0)]
    [InlineData(2.5, 2.5)]      // flat tangents, halfway: the mean of 4 and 1
    [InlineData(2.25, 3.53125)] // u = 0.25: h00 0.84375*4 + h01 0.15625*1
    [InlineData(3.0, 1.0)]
    [InlineData(-5.0, 0.0)]     // clamped before the first key
    [InlineData(99.0, 1.0)]     // and after the last
    public void Evaluates_cubic_Hermite_segments_and_clamps_outside_the_keys(double t, double expected)
    {
        Assert.Equal((float)expected, Sample.Evaluate((float)t), 5);
    }

    [Theory]
    [InlineData(new float[] { 1, 0, 1, 0, 2 })]
    [InlineData(new float[] { 3, float.NaN, -1, 3, float.NegativeInfinity, 0 })]
    [InlineData(new float[] { })]
    public void Keys_are_sorted_stably_with_equal_times_in_their_written_order(float[] times)
    {
        // The value tells the keys apart: it is the key's place as written.
        var keys = times.Select((t, i) => new Keyframe(t, i, 0, 0)).ToArray();
        var expected = keys.OrderBy(k => k.Time).ToArray();
        Assert.Equal(expected, new Curve(keys).Keys);
        var many = Enumerable.Range(0, 100).Select(i => new Keyframe(i % 7, i, 0, 0)).Reverse().ToArray();
        Assert.Equal(many.OrderBy(k => k.Time).ToArray(), new Curve(many).Keys);
    }

    [Fact]
    public void Keys_are_sorted_and_the_last_key_time_is_the_latest()
    {
        Assert.Equal(new[] { 0f, 2f, 3f }, Sample.Keys.Select(k => k.Time));
        Assert.Equal(3f, Sample.LastKeyTime);
        Assert.Equal(0.25f, new Curve(new Keyframe(0.25f, 7, 0, 0)).LastKeyTime);
    }

    [Fact]
    public void A_curve_without_keys_evaluates_to_zero_but_has_no_last_key()
    {
        var empty = new Curve();
        Assert.Equal(0f, empty.Evaluate(1));
        Assert.Throws<CurveHasNoKeysException>(() => empty.LastKeyTime);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var step = new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1, 0, 0), new Keyframe(2, 0, float.NegativeInfinity, 0));
        Assert.Equal(0f, step.Evaluate(0.5f));
        Assert.Equal(0f, step.Evaluate(0.999f));
        Assert.Equal(1f, step.Evaluate(1f));
        Assert.Equal(1f, step.Evaluate(1.7f)); // the next key's in tangent is infinite: hold until it
        Assert.Equal(0f, step.Evaluate(2f));
    }

    [Fact]
    public void Linear_and_constant_helpers_and_coincident_keys()
    {
        var line = Curve.Linear(1, 10, 3, 20);
        Assert.Equal(15f, line.Evaluate(2), 5);
        Assert.Equal(12.5f, line.Evaluate(1.5f), 5);
        var flat = Curve.Constant(3, 2);
        Assert.Equal(3f, flat.Evaluate(1.3f));
        Assert.Equal(2f, flat.LastKeyTime);
        // Two keys at one time: a jump, taken at that time.
        var jump = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 0, 0, 0), new Keyframe(1, 5, 0, 0), new Keyframe(2, 5, 0, 0));
        Assert.Equal(0f, jump.Evaluate(0.99f));
        Assert.Equal(5f, jump.Evaluate(1.01f));
    }
}
