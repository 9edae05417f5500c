/*
 * Checks that unreadable text in content files turns into faults that say where it is. There are
 * three sorts: JSON escapes that decode to half a surrogate pair, bytes that are not UTF-8, and
 * misspelt literals on a very long line. The first two go through a temporary folder and
 * `CheckAll`, the last straight through `ValidateText`. Valid neighbours, an emoji pair and a file
 * with a byte order mark, must pass without a fault.
 */
using System.Text;
using Shardway.Engine.Content;

namespace Shardway.Engine.Tests.Content;

/// <summary>Content files whose text cannot be read as text: faults naming the file and place, never exceptions.</summary>
public class HostileTextTests
{
    [Theory]
    [InlineData("scenes/S.scene.json", """{ "objects": [ { "name": "Sign", "components": [ { "type": "CtEverything", "label": "a\ud800b" } ] } ] }""", "S.scene.json: Sign: components[0].label: a lone UTF-16 surrogate")]
    [InlineData("scenes/S.scene.json", """{ "objects": [ { "name": "Sign", "tag": "\udc00" } ] }""", "S.scene.json: Sign: tag: a lone UTF-16 surrogate")]
    [InlineData("scenes/S.scene.json", """{ "objects": [ { "name": "Sign", "components": [ { "type": "CtEverything", "\ud800": 1 } ] } ] }""", "S.scene.json: Sign: components[0]: field 2: the field's name holds a lone UTF-16 surrogate")]
    [InlineData("prefabs/p.prefab.json", """{ "name": "Box", "components": [ { "type": "CtEverything", "mesh": "\ud800" } ] }""", "p.prefab.json: Box: components[0].mesh: a lone UTF-16 surrogate")]
    [InlineData("clips/C.clip.json", """{ "name": "C", "curves": [ { "path": "\ud800", "property": "localScale.x", "keys": [[0, 1]] } ] }""", "C.clip.json: C: curves[0].path: a lone UTF-16 surrogate")]
    [InlineData("project.json", """{ "firstScene": "\ud800" }""", "project.json: firstScene: a lone UTF-16 surrogate")]
    public void A_lone_surrogate_escape_in_any_string_is_a_fault_naming_file_object_and_field(string file, string text, string expected)
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/Ok.scene.json", """{ "objects": [ { "name": "Fine", "components": [ { "type": "CtEverything", "label": "\ud83d\ude00 a pair is fine" } ] } ] }""");
        folder.Write(file, text);

        var cat = folder.Catalogue();
        // Faults in project.json are kept in `SettingsFaults`, so both lists are joined to cover
        // the last row.
        var faults = cat.SettingsFaults.Concat(cat.CheckAll()).ToList();

        Assert.True(faults.Any(f => f.Contains(expected)), string.Join("\n", faults));
        Assert.DoesNotContain(faults, f => f.Contains("Ok.scene.json"));
    }

    [Fact]
    public void Invalid_UTF8_is_refused_with_file_line_and_column()
    {
        using var folder = new ContentFolder();
        // 0xC3 opens a two-byte sequence, but 0x28 cannot continue it. The valid "é" before it is
        // column 14 and counts as one column although it takes two bytes, which puts the bad byte
        // at column 15.
        var bytes = Encoding.UTF8.GetBytes("{ \"objects\": [\n  { \"name\": \"é").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes("\" } ] }")).ToArray();
        folder.WriteBytes("scenes/Bytes.scene.json", bytes);
        folder.WriteBytes("scenes/Bom.scene.json", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{ \"objects\": [] }")).ToArray());

        var faults = folder.Catalogue().CheckAll().Where(f => f.Contains(".scene.json")).ToList();

        Assert.True(faults.Count == 1, string.Join("\n", faults));
        Assert.EndsWith("scenes/Bytes.scene.json: line 2, column 15: not UTF-8 text (byte 0xC3)", faults[0]);
    }

    [Theory]
    [InlineData("nan")]
    [InlineData("tru")]
    [InlineData("Infinity")]
    public void A_bad_literal_is_quoted_within_a_line(string literal)
    {
        // The padding shares the line with the bad literal, so a fault that quoted the whole line
        // would break the 300-character bound.
        string text = "{ \"objects\": [ { \"name\": \"A\", \"x\": " + literal + ", \"pad\": \"" + new string('x', 30_000) + "\" } ] }";
        var fault = Assert.Single(SceneLoader.ValidateText(text, "big.scene.json"));
        Assert.StartsWith("big.scene.json: line 1, column ", fault);
        Assert.InRange(fault.Length, 20, 300);
    }
}
