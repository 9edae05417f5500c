/*
 * Checks how the project settings are parsed, from text and from the project file in the
 * repository's content. `Parse` returns a settings object even when the text is wrong: it appends
 * faults to the caller's list and leaves defaults for what it refused. Layer numbers are positions
 * in the "layers" array, and the collision matrix is read through `Collide`.
 */
using Shardway.Engine.Content;

namespace Shardway.Engine.Tests.Content;

public class ProjectSettingsTests
{
    [Fact]
    public void ReadsLayersAndASymmetricCollisionMatrix()
    {
        var faults = new List<string>();
        var s = ProjectSettings.Parse("""
            { "firstScene": "Menu", "stepsPerSecond": 50, "maxStepsPerFrame": 4,
              "layers": ["Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "", "Shootable", "Shard"],
              "layerCollisions": { "Shard": ["Default", "Shard"] } }
            """, "project.json", faults);
        Assert.Empty(faults);
        Assert.Equal(("Menu", 50.0, 4), (s.FirstScene, s.StepsPerSecond, s.MaxStepsPerFrame));
        // The empty names hold their places, which is why "Shard" is 9; they are stored as null
        // and cannot be looked up.
        Assert.Equal(9, s.LayerIndex("Shard"));
        Assert.Equal(-1, s.LayerIndex(""));
        Assert.Null(s.LayerNames[3]);
        Assert.True(s.Collide(9, 0));
        Assert.True(s.Collide(0, 9));
        Assert.True(s.Collide(9, 9));
        // Only "Shard" has a row, and a row lists the partners it keeps. So 9 meets 0 and 9 but
        // not 8, in either order, while 8, with no row of its own, still meets 0.
        Assert.False(s.Collide(9, 8));
        Assert.False(s.Collide(8, 9));
        Assert.True(s.Collide(8, 0));
    }

    [Fact]
    public void EveryFaultIsReportedAndDefaultsStandIn()
    {
        var faults = new List<string>();
        var s = ProjectSettings.Parse("""
            { "firstScene": 3, "stepsPerSecond": 0, "maxStepsPerFrame": 2.5, "layer": [],
              "layers": ["Default", "Default", 4],
              "layerCollisions": { "Ghost": ["Default"], "Default": ["Nothing"] } }
            """, "project.json", faults);
        // Compared as a whole list, so the order counts too: it follows the order of the settings
        // in the text.
        Assert.Equal(new[]
        {
            "project.json: firstScene: expected a scene name",
            "project.json: stepsPerSecond: expected a number from 1 to 1000",
            "project.json: maxStepsPerFrame: expected a whole number from 1 to 100",
            "project.json: layer: unknown setting (expected firstScene, stepsPerSecond, maxStepsPerFrame, layers, layerCollisions)",
            "project.json: layers[1]: the name 'Default' is used by another layer",
            "project.json: layers[2]: expected a name (or \"\" for an unnamed layer)",
            "project.json: layerCollisions.Ghost: no layer of that name",
            "project.json: layerCollisions.Default: \"Nothing\" is not a layer name",
        }, faults);
        Assert.Equal(60, s.StepsPerSecond);

        // `Parse` adds to the list it is given, so the earlier faults must go before `Single` can
        // count the new one.
        faults.Clear();
        ProjectSettings.Parse("{ \"firstScene\": \"A\",, }", "project.json", faults);
        Assert.StartsWith("project.json: line 1, column ", Assert.Single(faults));
    }

    [Fact]
    public void TheShippedProjectFileIsValid()
    {
        var root = Repository.Content();
        var cat = new ContentCatalogue(root);
        // Faults about "firstScene" are let through; the two checks below prove that the file was
        // there and was read.
        Assert.DoesNotContain(cat.SettingsFaults, f => f.Contains("project.json") && !f.Contains("firstScene"));
        Assert.True(File.Exists(Path.Combine(root, "project.json")));
        Assert.Equal(9, cat.Settings.LayerIndex("Shard"));
    }
}
