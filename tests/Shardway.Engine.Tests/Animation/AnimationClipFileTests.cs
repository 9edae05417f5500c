/*
 * Feeds JSON text to AnimationClipFile.Parse and checks its two outcomes: a clip with an empty
 * fault list, or null with the faults found. The second argument is the clip name the caller
 * expects, used when the file gives none and compared when it does.
 */
using Shardway.Engine.Animation;

namespace Shardway.Engine.Tests.Animation;

public class AnimationClipFileTests
{
    [Fact]
    public void Reads_a_clip_with_defaults_short_keys_and_step_tangents()
    {
        const string json = """
        {
          "name": "UI Add time",
          "wrap": "hold",
          "curves": [
            { "path": "Text/Shadow", "property": "localPosition.y", "keys": [[0, 0, 0, 2], [0.5, 1, 0, 0]] },
            { "property": "active", "keys": [[0, 0, 0, "inf"], [0.75, 1]] }
          ]
        }
        """;
        var clip = AnimationClipFile.Parse(json, "UI Add time", out var faults);
        Assert.Empty(faults);
        Assert.NotNull(clip);
        Assert.Equal("UI Add time", clip.Name);
        Assert.Equal(ClipWrap.Hold, clip.Wrap);
        // With no "length" in the file, the latest key of the curves sets it: 0.75 from the second
        // curve, not 0.5 from the first.
        Assert.Equal(0.75f, clip.Length);
        Assert.Equal(new[] { ("Text/Shadow", "localPosition.y"), ("", "active") }, clip.Bindings.Select(b => (b.Path, b.Property)));
        Assert.Equal(new Keyframe(0, 0, 0, 2), clip.Bindings[0].Curve.Keys[0]);
        // A key of two numbers gets zero tangents.
        Assert.Equal(new Keyframe(0.75f, 1, 0, 0), clip.Bindings[1].Curve.Keys[1]);
        // The "inf" tangent holds 0 until the next key; a straight line would give about 0.93
        // here.
        Assert.Equal(0f, clip.Bindings[1].Curve.Evaluate(0.7f)); // a step

        // An explicit length stands even with no curves to take it from.
        var timed = AnimationClipFile.Parse("""{ "wrap": "loop", "length": 2, "curves": [] }""", "Idle", out faults);
        Assert.Empty(faults);
        Assert.Equal((ClipWrap.Loop, 2f, "Idle"), (timed!.Wrap, timed.Length, timed.Name));
        Assert.Equal(ClipWrap.Once, AnimationClipFile.Parse("""{ "curves": [] }""", "x", out _)!.Wrap);
    }

    [Fact]
    public void Reports_every_fault_of_a_file_at_once_with_its_place()
    {
        const string json = """
        {
          "name": "Other",
          "wrap": "twice",
          "length": -1,
          "speed": 2,
          "curves": [
            { "path": "A//B", "property": "localPosition.w", "keys": [[0, 1, 0, 0]] },
            { "property": "Image.color.a", "keys": [[0.5, 1], [0.2, 0]] },
            { "property": "Text.fontSize", "keys": [] },
            { "property": "Image.fillAmount", "keys": [[-1, 0], [0, "x"], [1, 2, 3]] },
            { "keys": [[0, 0]], "tween": true },
            42
          ]
        }
        """;
        // The name "Other" is itself a fault, because the caller asks for "Mine".
        var clip = AnimationClipFile.Parse(json, "Mine", out var faults);
        Assert.Null(clip);
        string[] expected =
        {
            "name:", "wrap:", "length:", "speed:",
            "curves[0].path:", "curves[0].property:",
            "curves[1].keys[1]:",
            "curves[2].keys:",
            "curves[3].keys[0]:", "curves[3].keys[1] value:", "curves[3].keys[2]:",
            "curves[4].tween:", "curves[4].property:",
            "curves[5]:",
        };
        // The count together with the prefixes rules out extra faults: 14 places, 14 faults.
        // Unknown fields such as "speed" and "tween" count too, as does a key of three numbers,
        // since keys here have two or four.
        Assert.Equal(expected.Length, faults.Count);
        foreach (var place in expected) Assert.Contains(faults, f => f.StartsWith(place));
        Assert.Contains(faults, f => f.Contains("localPosition.w"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"name\": \"x\" }")]
    [InlineData("{ \"curves\": { } }")]
    public void A_file_of_the_wrong_shape_is_a_fault(string json)
    {
        // In turn: no JSON, an array at the root, no curves, and curves that are not an array.
        Assert.Null(AnimationClipFile.Parse(json, "x", out var faults));
        Assert.NotEmpty(faults);
    }
}
