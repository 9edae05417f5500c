using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;

namespace Shardway.Engine.Hosting;

/// <summary>
/// Makes the code of play ready on a worker thread, once a process, while the first scene loads. A method's first
/// call binds it to its precompiled code, and compiles it where the precompiled image has none this processor
/// can take (numeric code built for another instruction set, generic helpers the runtime makes on first use);
/// without this the first shatter, the first module switch and a level's end did that on their frame (1–3 ms).
/// Each method of the engine, the registered game assemblies and the physics library is prepared, not run;
/// what is run works on throwaway arrays. Static methods and constructors of classes with a static
/// constructor are left to their first call, so no class is set up earlier than it would be.
/// Set <c>SHARDWAY_CODE_WARMUP=0</c> to leave it out (to measure without it).
/// </summary>
public static class CodeWarmup
{
    private static readonly object Gate = new();
    private static Task<Summary>? _run;

    /// <summary>What a warm-up did: methods prepared and the worker's time.</summary>
    public readonly record struct Summary(int Methods, int Failed, double Milliseconds);

    /// <summary>The warm-up of this process, once started (null before, or when it is turned off).</summary>
    public static Task<Summary>? Run
    {
        get { lock (Gate) return _run; }
    }

    /// <summary>Starts the warm-up on its own background thread unless it has started already.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_run != null || Environment.GetEnvironmentVariable("SHARDWAY_CODE_WARMUP") == "0") return;
            var done = new TaskCompletionSource<Summary>(TaskCreationOptions.RunContinuationsAsynchronously);
            _run = done.Task;
            var thread = new Thread(() =>
            {
                try { done.SetResult(WarmUp()); }
                catch (Exception e) { done.SetException(e); }
            })
            {
                IsBackground = true,
                Name = "Code warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    private static Summary WarmUp()
    {
        long t0 = Stopwatch.GetTimestamp();
        PhysicsWorld.WarmUpGenericHelpers();
        var assemblies = new List<Assembly> { typeof(CodeWarmup).Assembly, PhysicsWorld.LibraryAssembly };
        foreach (var a in ComponentRegistry.RegisteredAssemblies())
            if (!assemblies.Contains(a)) assemblies.Add(a);
        int methods = 0, failed = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types) Prepare(type, ref methods, ref failed);
        }
        return new Summary(methods, failed, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Prepare(Type type, ref int methods, ref int failed)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return;
        // A class with a static constructor runs it at the first call of its statics or constructors: not here.
        bool setUpOnCall = type.TypeInitializer != null;
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.IsStatic && setUpOnCall)) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            Prepare(m.MethodHandle, ref methods, ref failed);
        }
        if (setUpOnCall || type.IsAbstract) return;
        foreach (var c in type.GetConstructors(Declared & ~BindingFlags.Static)) Prepare(c.MethodHandle, ref methods, ref failed);
    }

    private static void Prepare(RuntimeMethodHandle handle, ref int methods, ref int failed)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            methods++;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            failed++;
        }
    }
}
