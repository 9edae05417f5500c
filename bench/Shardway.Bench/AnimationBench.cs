using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardway.Engine.Animation;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Bench;

/// <summary>
/// 500 animation players, each playing a looping clip of four curves (position and angle of its own
/// object, opacity and font size of a child): the cost of a frame and what it allocates.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    /// <summary>Players in the scene.</summary>
    public const int Players = 500;

    private GameHost _host = null!;
    private SceneObject[] _objects = null!;

    /// <summary>Builds the scene and starts every clip.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1, Headless = true, Log = new Log { EchoToStandardError = false } });
        var scene = _host.CreateScene("bench");
        var clip = new AnimationClip("Pulse", new[]
        {
            new ClipBinding("", "localPosition.x", new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, 0, 0))),
            new ClipBinding("", "localEulerAngles.z", Curve.Linear(0, 0, 1, 360)),
            new ClipBinding("Label", "Image.color.a", new Curve(new Keyframe(0, 1, 0, 0), new Keyframe(0.3f, 0.2f, -1, -1), new Keyframe(1, 1, 0, 0))),
            new ClipBinding("Label", "Text.fontSize", Curve.Linear(0, 20, 1, 40)),
        }, ClipWrap.Loop);
        _objects = new SceneObject[Players];
        for (int i = 0; i < Players; i++)
        {
            var o = new SceneObject("Panel " + i);
            var player = o.AddComponent<AnimationPlayer>();
            player.clips = new[] { clip };
            var label = new SceneObject("Label");
            label.AddComponent<Image>();
            label.AddComponent<Text>();
            label.Transform.SetParent(o.Transform, keepWorldPose: false);
            scene.AddObject(o);
            _objects[i] = o;
        }
        _host.RunScene(scene);
        _host.Step();
        // Each player starts at its own phase, so the curves are not all sampled at one time.
        for (int i = 0; i < Players; i++)
        {
            _objects[i].GetComponent<AnimationPlayer>()!.Play("Pulse");
            _host.Animation.Advance(i * 0.001);
        }
        _host.Step(4);
    }

    /// <summary>One headless frame: every clip advances and writes its four properties.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>The animation point of a frame alone.</summary>
    [Benchmark]
    public void AdvanceOnly() => _host.Animation.Advance(1.0 / 60);

    /// <summary>Players playing now.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (var o in _objects) if (o.GetComponent<AnimationPlayer>()!.IsPlaying("Pulse")) n++;
            return n;
        }
    }

    /// <summary>Local position of a player's object (to see that clips move things).</summary>
    public Vector3 PositionOf(int index) => _objects[index].Transform.LocalPosition;

    /// <summary>Ends the scene.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
