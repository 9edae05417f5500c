using System.Collections;
using BenchmarkDotNet.Attributes;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;

namespace Shardway.Bench;

/// <summary>
/// 10,000 live routines, each waiting for the next physics step, spread over 100 objects: the cost of
/// one headless frame (one physics step) and what it allocates (the target is nothing).
/// </summary>
[MemoryDiagnoser]
public class RoutineBench
{
    /// <summary>Routines alive during the run.</summary>
    public const int Routines = 10_000;
    private const int Objects = 100;

    private GameHost _host = null!;
    private StepWaiter[] _waiters = null!;

    /// <summary>Builds the scene and starts the routines.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1, Headless = true, Log = new Log { EchoToStandardError = false } });
        var scene = _host.CreateScene("bench");
        _waiters = new StepWaiter[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Waiter " + i);
            _waiters[i] = o.AddComponent<StepWaiter>();
            scene.AddObject(o);
        }
        _host.RunScene(scene);
        _host.Step();
        foreach (var w in _waiters)
            for (int r = 0; r < Routines / Objects; r++) w.StartRoutine(w.WaitSteps());
        // Let the lists settle at their working size.
        _host.Step(4);
    }

    /// <summary>One frame holding one physics step: every routine resumes once.</summary>
    [Benchmark]
    public void PhysicsStep() => _host.Step();

    /// <summary>Resumes counted so far, over all routines.</summary>
    public long Resumes
    {
        get
        {
            long n = 0;
            foreach (var w in _waiters) n += w.Resumes;
            return n;
        }
    }

    /// <summary>Routines still running.</summary>
    public int Running => _host.Routines.Count;

    /// <summary>Ends the scene.</summary>
    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A behaviour whose routines wait for physics step after physics step, counting resumes.</summary>
public sealed class StepWaiter : Behaviour
{
    /// <summary>Resumes of all this behaviour's routines.</summary>
    public long Resumes;

    /// <summary>Waits for the next physics step, for ever.</summary>
    public IEnumerator WaitSteps()
    {
        while (true)
        {
            Resumes++;
            yield return Wait.NextPhysicsStep;
        }
    }
}
