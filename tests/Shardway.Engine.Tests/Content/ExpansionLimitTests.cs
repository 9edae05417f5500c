/*
 * Checks that small content files cannot make validation run away, either through nested prefabs
 * that multiply or through an enormous name repeated many times. Both tests write such files,
 * validate them through the catalogue, and look at the number and the length of the faults. The
 * stopwatch limits are generous and only catch work that was not cut short.
 */
using System.Diagnostics;
using Shardway.Engine.Content;

namespace Shardway.Engine.Tests.Content;

public class ExpansionLimitTests
{
    [Fact]
    public void Prefabs_nested_ten_wide_nine_deep_stop_at_the_object_limit_with_the_chain_named()
    {
        using var folder = new ContentFolder();
        string Ten(string prefab) => string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "prefab": "{{prefab}}", "name": "n{{i}}" }"""));
        // `p1` to `p8` hold ten instances of the next level, and `p9` is ten objects: itself and
        // nine children. The scene's ten `p1` would thus lead to 10^9 instances of `p9`.
        for (int level = 1; level <= 8; level++)
            folder.Write($"prefabs/p{level}.prefab.json", $$"""{ "name": "P{{level}}", "children": [ {{Ten($"p{level + 1}")}} ] }""");
        folder.Write("prefabs/p9.prefab.json", """{ "name": "Leaf", "children": [ { "name": "a" }, { "name": "b" }, { "name": "c" }, { "name": "d" }, { "name": "e" }, { "name": "f" }, { "name": "g" }, { "name": "h" }, { "name": "i" } ] }""");
        folder.Write("scenes/Bomb.scene.json", $$"""{ "objects": [ {{Ten("p1")}} ] }""");
        var cat = folder.Catalogue();

        var clock = Stopwatch.StartNew();
        var faults = cat.ValidateScene("Bomb");
        var prefabFaults = SceneLoader.ValidatePrefab("p1", cat);
        clock.Stop();

        string fault = Assert.Single(faults);
        // The chain reaches `p9` because expansion goes depth first: the first `p4` alone would
        // hold 1,011,111 objects, so the limit is passed inside it, at the bottom level.
        Assert.Contains($"the scene expands to more than {SceneFileReader.MaxObjects} objects (through the prefabs p1 > p2 > p3 > p4 > p5 > p6 > p7 > p8 > p9)", fault);
        Assert.Contains("p9.prefab.json", fault);
        Assert.Contains("more than 200000 objects", Assert.Single(prefabFaults));
        // Not a timing assertion: a guard that the expansion did stop (10^9 objects would take hours).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_huge_unknown_type_name_used_many_times_is_cheap_and_quoted_short()
    {
        using var folder = new ContentFolder();
        string huge = new string('Q', 1_000_000);
        folder.Write("prefabs/odd.prefab.json", $$"""{ "name": "Odd", "components": [ { "type": "{{huge}}" } ] }""");
        // The prefab's million-character type name is met 200 times, so looking for similar names
        // or quoting it in full on each use would show in the time or the fault length.
        string uses = string.Join(", ", Enumerable.Range(0, 200).Select(i => $$"""{ "prefab": "odd", "name": "o{{i}}" }"""));
        folder.Write("scenes/S.scene.json", $$"""{ "objects": [ {{uses}}, { "name": "Near", "components": [ { "type": "CtEverythin" } ] } ] }""");

        var clock = Stopwatch.StartNew();
        var faults = folder.Catalogue().ValidateScene("S");
        clock.Stop();

        Assert.Equal(2, faults.Count); // every use of the prefab gives the same fault, said once
        Assert.All(faults, f => Assert.InRange(f.Length, 10, 300));
        Assert.Contains(faults, f => f.Contains("unknown component type 'CtEverythin' (did you mean 'CtEverything'?)"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
    }
}
