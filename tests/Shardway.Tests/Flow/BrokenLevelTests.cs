/*
 * Breaks one level in a copy of the content, taps it in the menu and checks that the failed load
 * is reported while the menu stays usable, then mends the file and expects the same tap to open
 * the level.
 */
using Shardway.Game.Menu;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Tests.Flow;

public class BrokenLevelTests
{
    [Fact]
    public void A_level_file_that_cannot_be_loaded_leaves_the_menu_seen_and_working()
    {
        var content = Path.Combine(FlowHost.NewFolder(), "content");
        try
        {
            CopyFolder(Repository.Content(), content);
            string room1 = Path.Combine(content, "scenes", "Room1.scene.json");
            string text = File.ReadAllText(room1);
            int at = text.IndexOf("\"name\": \"", StringComparison.Ordinal) + "\"name\": \"".Length;
            // Written as the six characters of a JSON escape, half a surrogate pair, so the file
            // itself remains plain text and the fault appears only when the string is decoded.
            File.WriteAllText(room1, text[..at] + "\\ud800" + text[at..]);

            using var g = new FlowHost("Menu", content: content);
            g.Step(200);
            g.Click(g.ScreenPointOfWorld("Levels/0/LevelImage"));
            g.Step(150);

            Assert.Equal("Menu", g.SceneName);
            Assert.Contains(g.Host.LastLoadFaults, f => f.Contains("Room1.scene.json") && f.Contains("lone UTF-16 surrogate"));
            Assert.Equal(0f, g.Get<Image>("UI/Fade").color.A);
            Assert.False(g.Get<UIofMenu>("UI").buttonOfLevel);

            // The entry works again: once the file is mended, the same tap opens the level.
            File.WriteAllText(room1, text);
            g.Click(g.ScreenPointOfWorld("Levels/0/LevelImage"));
            // StepUntilScene gives -1 when the limit runs out, which falls outside the range.
            Assert.InRange(g.StepUntilScene("Room1", 200), 1, 200);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as File.Copy does not create the target
        // folder.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
