/*
 * Breaks declared field rules in shipped content and expects the command line to refuse the
 * result. For check, a shipped scene is edited by regex and saved to a temporary folder; for sim,
 * the value comes in through --set. Both run against the real content folder, so prefabs and
 * component rules are those of the game, while edited scenes, log and preferences stay in the
 * temporary folder.
 */
using System.Text.RegularExpressions;
using Shardway.Cli;

namespace Shardway.Tests.Cli;

/// <summary>
/// Lists the game indexes and references it uses are declared on their fields: a shipped level or menu
/// that breaks one is refused by <c>check</c>, and <c>sim --set</c> refuses a value that breaks one.
/// </summary>
public sealed class DeclaredFieldRuleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shardway-rules-" + Guid.NewGuid().ToString("N"));
    private static readonly string Content = Repository.Content();

    public DeclaredFieldRuleTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Text) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e, Content, Path.Combine(_dir, "shardway.log"));
        // The streams are joined so that a test can look for a fault without caring which one
        // carried it.
        return (code, o.ToString() + e.ToString());
    }

    [Theory]
    // An empty sound list: every pyramid would index it.
    [InlineData("Room1", "\"prefab\": \"level_audio\"", "\"prefab\": \"level_audio\", \"set\": { \"AudioCentre.CrashPyramides_echo\": [] }",
        "level_audio.prefab.json: Audio: AudioCentre.CrashPyramides_echo: expected at least 1 element, found 0")]
    // Fewer top speeds than speed stages.
    [InlineData("Room1", "\"Main Camera/BaseSystem.Max_speed\": \\[0\\.28, 0\\.34, 0\\.4\\]", "\"Main Camera/BaseSystem.Max_speed\": [0.28]",
        "BaseSystem.Max_speed: expected at least 3 elements, as many as BaseSystem.Distance_activate, found 1")]
    // The menu's rate prompt switches the moving image off.
    [InlineData("Menu", ",\\s*\"ImageMove\": \\{[^}]*\\}", "", "UIofMenu.ImageMove: required")]
    public void Check_refuses_a_shipped_scene_with_a_list_too_short_or_a_reference_left_out(string scene, string pattern, string to, string fault)
    {
        string text = File.ReadAllText(Path.Combine(Content, "scenes", scene + ".scene.json"));
        string changed = Regex.Replace(text, pattern, to, RegexOptions.None, TimeSpan.FromSeconds(1));
        // Guards the test itself: if the shipped scene is reworded and the pattern no longer
        // matches, this fails instead of checking an unchanged scene.
        Assert.NotEqual(text, changed);
        string file = Path.Combine(_dir, scene + ".scene.json");
        File.WriteAllText(file, changed);
        var (code, output) = Run("check", file);
        // A file with faults gives 1, whereas a refused --set below gives 2.
        Assert.Equal(1, code);
        Assert.Contains(fault, output);
    }

    /// <summary>
    /// The list lengths are compared after the set is applied, so the fault can name a field the
    /// set did not touch: four entries in Distance_activate make the three shipped speeds too few,
    /// and Max_speed is blamed.
    /// </summary>
    [Theory]
    [InlineData("Main Camera/BaseSystem.Max_speed=[]", "BaseSystem.Max_speed: expected at least 3 elements")]
    [InlineData("Main Camera/BaseSystem.Distance_activate=[1, 2, 3, 4]", "BaseSystem.Max_speed: expected at least 4 elements")]
    [InlineData("Main Camera/BaseSystem.AudioManager=null", "BaseSystem.AudioManager: required")]
    public void Sim_refuses_a_set_that_breaks_a_declared_rule(string set, string fault)
    {
        var (code, output) = Run("sim", "Room1", "--steps", "5", "--prefs", Path.Combine(_dir, "prefs.json"), "--set", set);
        Assert.Equal(2, code);
        Assert.Contains(fault, output);
        // Lines of a .NET stack trace begin this way.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Sim_takes_a_set_that_keeps_the_rules()
    {
        // Four speeds for three stages pass: the rule is a minimum, not an equal length.
        var (code, output) = Run("sim", "Room1", "--steps", "5", "--prefs", Path.Combine(_dir, "prefs.json"), "--set", "Main Camera/BaseSystem.Max_speed=[0.3, 0.3, 0.3, 0.3]");
        Assert.True(code == 0, output);
    }
}
