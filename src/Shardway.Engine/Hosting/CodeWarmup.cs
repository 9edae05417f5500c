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

    /// <summary>Threads the warm-up runs on (it is mostly the compiler, which runs in parallel).</summary>
    private const int Threads = 4;

    /// <summary>Starts the warm-up on background threads of its own unless it has started already.</summary>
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
            };
            thread.Start();
        }
    }

    /// <summary>
    /// Waits for a warm-up in progress, so that it neither allocates nor competes for the processor during play
    /// (a scene's load calls it before its collection). Returns at once when there is none.
    /// </summary>
    public static void Wait()
    {
        var run = Run;
        if (run == null || run.IsCompleted) return;
        long t0 = Stopwatch.GetTimestamp();
        try { run.Wait(); }
        catch (AggregateException) { }
        lock (Gate) WaitedMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>How long scene loads have waited for the warm-up in this process.</summary>
    public static double WaitedMilliseconds { get; private set; }

    /// <summary>The warm-up's work, run on the calling thread and its helpers (the tests run it directly).</summary>
    internal static Summary WarmUp()
    {
        long t0 = Stopwatch.GetTimestamp();
        var assemblies = new List<Assembly> { typeof(CodeWarmup).Assembly, PhysicsWorld.LibraryAssembly };
        foreach (var a in ComponentRegistry.RegisteredAssemblies())
            if (!assemblies.Contains(a)) assemblies.Add(a);
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null)!); }
        }
        int methods = 0, failed = 0;
        // Every thread takes every Threads-th type; this one takes its share after the generic helpers.
        var helpers = new Thread[Threads - 1];
        for (int i = 0; i < helpers.Length; i++)
        {
            int share = i + 1;
            helpers[i] = new Thread(() => PrepareShare(types, share, ref methods, ref failed)) { IsBackground = true, Name = "Code warm-up" };
            helpers[i].Start();
        }
        PhysicsWorld.WarmUpGenericHelpers();
        WarmUpRuntimeHelpers();
        PrepareShare(types, 0, ref methods, ref failed);
        foreach (var h in helpers) h.Join();
        return new Summary(methods, failed, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    // Runtime code that the image holds only for the baseline instruction set or that the runtime makes on first
    // use, called on throwaway values: a rotation from angles (its vector sine and cosine, 9 methods and about
    // 5 ms to compile, took Room3's frames 36 and 216 in the window past a 144 Hz frame; the engine's call and the
    // library's two each compile their own), the sorts of the draw lists
    // past the size where a sort partitions, a search of a sorted array.
    private static void WarmUpRuntimeHelpers()
    {
        // Through the engine's own call: its code is compiled here for this processor, and so is what it calls.
        _ = Scenes.MathUtil.FromEuler(new System.Numerics.Vector3(30f, 45f, 60f));
        _ = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        _ = System.Numerics.Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        const int n = 40;
        var keys = new float[n];
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = (i * 7919) % 31;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, n);
        Array.Sort(order);
        _ = Array.BinarySearch(order, 7);
        PrepareWideSinCos();
    }

    // The call above runs the image's baseline code, which takes the runtime's narrow vector sine and cosine. Code
    // compiled here for this processor (a caller of a rotation from angles promoted to its optimised tier in play)
    // takes the wide one, a separate instantiation that compiled on the main thread at a later frame (Room1's
    // frame 492 in the window, 5-6 ms). Prepared, the entry is quick code that calls its helpers (the polynomials,
    // the large-angle path, the widening and narrowing, a tuple of three wide vectors), so those are prepared too:
    // left out, they compiled on one frame when the caller was promoted (6 methods, 1.6-2.8 ms). It is internal to
    // the runtime, so it is reached by name; if that ever changes, nothing is prepared and nothing else changes.
    private static void PrepareWideSinCos()
    {
        var math = typeof(System.Runtime.Intrinsics.Vector128).Assembly.GetType("System.Runtime.Intrinsics.VectorMath");
        if (math == null) return;
        // Each helper's type parameters by name, as the wide single-precision path instantiates them.
        var wide = new Dictionary<string, Type>(StringComparer.Ordinal)
        {
            ["TVectorSingle"] = typeof(System.Runtime.Intrinsics.Vector128<float>),
            ["TVectorInt32"] = typeof(System.Runtime.Intrinsics.Vector128<int>),
            ["TVectorDouble"] = typeof(System.Runtime.Intrinsics.Vector256<double>),
            ["TVectorInt64"] = typeof(System.Runtime.Intrinsics.Vector256<long>),
        };
        foreach (var m in math.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (!m.IsGenericMethodDefinition || !IsWideSinCosPart(m.Name)) continue;
            var parameters = m.GetGenericArguments();
            var args = new Type[parameters.Length];
            bool known = true;
            for (int i = 0; i < parameters.Length && known; i++) known = wide.TryGetValue(parameters[i].Name, out args[i]!);
            if (!known) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(args).MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
            {
                // Another shape of the helper in another runtime: nothing to prepare.
            }
        }
        var triple = typeof(ValueTuple<System.Runtime.Intrinsics.Vector256<double>, System.Runtime.Intrinsics.Vector256<double>, System.Runtime.Intrinsics.Vector256<long>>);
        foreach (var c in triple.GetConstructors()) RuntimeHelpers.PrepareMethod(c.MethodHandle);
    }

    // The single-precision sine and cosine's entry (and its local functions), its range reduction and what it calls.
    private static bool IsWideSinCosPart(string name) =>
        name.Contains("SinCosSingle", StringComparison.Ordinal)
        || name is "SinCosReduce" or "SinSinglePoly" or "CosSinglePoly" or "CosSingleLarge" or "CosSingleSmall" or "Widen" or "Narrow";

    private static void PrepareShare(List<Type> types, int share, ref int methods, ref int failed)
    {
        int m = 0, f = 0;
        for (int i = share; i < types.Count; i += Threads)
        {
            Prepare(types[i], ref m, ref f);
            // A class over a closed generic base (a constraint over its data) uses that base's own instance.
            for (var b = types[i].BaseType; b is { IsConstructedGenericType: true }; b = b.BaseType)
                if (b.Assembly == types[i].Assembly || b.Assembly == PhysicsWorld.LibraryAssembly) Prepare(b, ref m, ref f);
        }
        Interlocked.Add(ref methods, m);
        Interlocked.Add(ref failed, f);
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
