using System.Collections;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Timing;

/// <summary>A running timed routine: a C# iterator stepped by the scheduler.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    /// <summary>The component that started it.</summary>
    public Behaviour Owner { get; private set; }
    /// <summary>The routine's method name.</summary>
    public string Name { get; private set; }
    internal IEnumerator Body { get; private set; }
    // A record nobody holds (started without a handle): the scheduler reuses it once it has ended.
    internal bool Reusable;

    // A free record keeps nothing of the scene alive.
    internal void Release()
    {
        Owner = null!;
        Body = null!;
        Name = "";
    }

    internal void Reuse(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
        Waiting = default;
        ResumeAt = 0;
        ResumeStep = 0;
        QueuedFrame = 0;
        Finished = false;
    }
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long ResumeStep;
    internal long QueuedFrame;

    /// <summary>True once the routine has ended (finished, stopped, or its object went away).</summary>
    public bool Finished { get; internal set; }

    /// <summary>Ends the routine; it will not resume.</summary>
    public void Stop() => Finished = true;
}
