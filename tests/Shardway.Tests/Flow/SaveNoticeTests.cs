/*
 * Starts each menu on a preferences file with one unreadable value and checks that the player is
 * told, that the good value survives and that the notice leaves by itself. A second host on the
 * same folder then shows that the message is not repeated.
 */
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Tests.Flow;

public class SaveNoticeTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("MenuX")]
    public void The_menu_tells_the_player_when_saved_progress_was_set_aside_and_keeps_the_rest(string menu)
    {
        var folder = FlowHost.NewFolder();
        try
        {
            // Room2D claims to be an int but holds 700.5, so it cannot be read as one; Room1D next
            // to it is sound and must be kept.
            File.WriteAllText(Path.Combine(folder, "prefs.json"),
                """{ "version": 1, "values": { "Room1D": { "type": "int", "value": 420 }, "Room2D": { "type": "int", "value": 700.5 } } }""");
            using (var g = new FlowHost(menu, folder))
            {
                g.Step(2);
                Assert.True(g.Find("Save Notice/Box").ActiveInHierarchy);
                Assert.Contains("prefs.corrupt-1.json", g.Get<Text>("Save Notice/Box/Label").text);
                Assert.Equal(420, g.Host.Prefs.GetInt("Room1D"));
                // 13 seconds at 60 frames each, longer than the notice stays.
                g.Step(13 * 60);
                Assert.False(g.Find("Save Notice/Box").ActiveInHierarchy);
            }
            // Once the store is clean again there is nothing to say.
            using (var g = new FlowHost(menu, folder))
            {
                g.Step(2);
                Assert.False(g.Find("Save Notice/Box").ActiveInHierarchy);
                Assert.Equal(420, g.Host.Prefs.GetInt("Room1D"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
