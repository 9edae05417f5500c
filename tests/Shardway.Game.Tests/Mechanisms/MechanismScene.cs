using System.Numerics;
using System.Reflection;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Tests.Mechanisms;

/// <summary>
/// A small headless scene for the track mechanisms. Trigger entries and contacts are delivered by hand;
/// the objects that pass through triggers ("Listener", "Camera") stand far from everything else so the
/// physics world never reports entries of its own.
/// </summary>
internal sealed class MechanismScene : IDisposable
{
    public readonly GameHost Host;
    public readonly Scene Scene;
    public readonly Collider Listener;
    public readonly Collider CameraProbe;
    public readonly Collider Stranger;

    public MechanismScene(int seed = 1)
    {
        Host = QuietHost.Create(seed: seed);
        Host.Trace.Enabled = true;
        Scene = Host.CreateScene("Mechanisms");
        Listener = Passer("Listener", "Listener", -1000);
        CameraProbe = Passer("Camera Probe", "Camera", -2000);
        Stranger = Passer("Stranger", "ShotOther", -3000);
    }

    private Collider Passer(string name, string tag, float y)
    {
        var o = Add(name, position: new Vector3(0, y, 0));
        o.Tag = tag;
        return o.AddComponent<SphereCollider>();
    }

    public SceneObject Add(string name, SceneObject? parent = null, Vector3? position = null)
    {
        var o = new SceneObject(name);
        if (position is { } p) o.Transform.LocalPosition = p;
        Scene.AddObject(o, parent);
        return o;
    }

    /// <summary>An object with a trigger volume.</summary>
    public SceneObject Trigger(string name, SceneObject? parent = null)
    {
        var o = Add(name, parent, new Vector3(0, 500, 0));
        o.AddComponent<BoxCollider>().isTrigger = true;
        return o;
    }

    /// <summary>Starts the scene and runs its first frame.</summary>
    public MechanismScene Start()
    {
        Host.RunScene(Scene);
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Enter(SceneObject trigger, Collider other) => Host.DeliverTriggerEnter(trigger, other);

    public List<string> Errors => Host.Log.Errors.Select(e => e.Message).ToList();

    /// <summary>Traced events of a kind whose field <paramref name="key"/> equals <paramref name="value"/>.</summary>
    public List<TraceEvent> Events(string evt, string key, string value) =>
        Host.Trace.Events.Where(e => e.Event == evt && Equals(Field(e, key), value)).ToList();

    public static object? Field(TraceEvent e, string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value;

    /// <summary>A field of a component, public or not, by its name.</summary>
    public static T Get<T>(object component, string field) =>
        (T)component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(component)!;

    public void Dispose() => Host.Dispose();
}
