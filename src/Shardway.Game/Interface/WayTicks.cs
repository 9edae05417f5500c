using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;

namespace Shardway.Game.Interface;

/// <summary>
/// Marks on the progress bar: on the first frame each tick moves to where a speed stage begins along the
/// track (the level driver's <c>Distance_activate</c> over <c>Distance_of</c>); ticks with no stage to mark
/// are switched off.
/// </summary>
public sealed class WayTicks : Behaviour
{
    /// <summary>The tick images, in stage order; each is anchored to a point of the bar.</summary>
    public UIRect[] Ticks = Array.Empty<UIRect>();

    protected internal override void OnFirstFrame()
    {
        var driver = Scene.Find("Main Camera")?.GetComponent<BaseSystem>();
        int used = 0;
        if (driver is { Distance_of: > 0 })
        {
            // A stage's speed takes over once the camera passes its distance; the last distance starts none.
            for (int i = 0; i + 1 < driver.Distance_activate.Length && used < Ticks.Length; i++)
            {
                float at = driver.Distance_activate[i] / driver.Distance_of;
                if (!(at > 0f && at < 1f)) continue;
                var t = Ticks[used++];
                t.anchorMin = new(at, t.anchorMin.Y);
                t.anchorMax = new(at, t.anchorMax.Y);
            }
        }
        for (int i = used; i < Ticks.Length; i++) Ticks[i].Object.SetActive(false);
    }
}
