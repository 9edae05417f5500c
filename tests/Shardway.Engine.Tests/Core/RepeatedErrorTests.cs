/*
 * Two objects whose component throws on every frame are stepped a hundred frames, and the error
 * log is then checked for a cap that applies to each object on its own.
 */
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Core;

public class RepeatedErrorTests
{
    private sealed class Faulty : Behaviour
    {
        public string? Missing = null;
        protected internal override void OnFrame() => _ = Missing!.Length;
    }

    [Fact]
    public void A_fault_every_frame_is_logged_a_few_times_then_left_out()
    {
        var host = QuietHost.Create();
        var scene = host.CreateScene("t");
        var a = new SceneObject("A");
        a.AddComponent<Faulty>();
        var b = new SceneObject("B");
        b.AddComponent<Faulty>();
        scene.AddObject(a);
        scene.AddObject(b);
        host.RunScene(scene);
        host.Step(100);
        // Each object's own error counts separately.
        Assert.Equal(2 * GameHost.RepeatedErrorLimit, host.Log.Errors.Count);
        // The notice counts towards the limit: it sits in one of an object's capped entries, which
        // still names the exception.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Message.Contains("further ones are not logged")));
        Assert.All(host.Log.Errors, e => Assert.Contains("NullReferenceException", e.Message));
    }
}
