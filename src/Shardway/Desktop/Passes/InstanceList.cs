using System.Numerics;
using Shardway.Engine.Rendering;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Desktop.Passes;

/// <summary>Instances of one draw, packed as the mesh shader reads them.</summary>
internal sealed class InstanceList
{
    public const int FloatsPerInstance = 24;
    public const int Stride = FloatsPerInstance * sizeof(float);
    public const int KindOpaque = 0, KindGlass = 1, KindUnlit = 2, KindAdditive = 3;

    public float[] Data = new float[FloatsPerInstance * 64];
    public float[] Keys = new float[64];
    public int[] Order = new int[64];
    public int Count;
    public int MaxCount;

    public static int KindOf(MaterialKind m) => m switch
    {
        MaterialKind.Glass => KindGlass,
        MaterialKind.Unlit => KindUnlit,
        MaterialKind.Additive => KindAdditive,
        _ => KindOpaque,
    };

    public void Clear() { Count = 0; MaxCount = 0; }

    /// <summary>Room for <paramref name="n"/> instances, so adding them allocates nothing.</summary>
    public void Reserve(int n)
    {
        if (n <= Keys.Length) return;
        Array.Resize(ref Data, n * FloatsPerInstance);
        Array.Resize(ref Keys, n);
        Array.Resize(ref Order, n);
    }

    public void Add(in Matrix4x4 m, int baseTexel, int vertexCount, int kind, float specular, EngineColor color, EngineColor emission, float depth, float mirror = 0f)
    {
        if (Count == Keys.Length)
        {
            Array.Resize(ref Data, Data.Length * 2);
            Array.Resize(ref Keys, Keys.Length * 2);
            Array.Resize(ref Order, Order.Length * 2);
        }
        var d = Data;
        int o = Count * FloatsPerInstance;
        d[o] = m.M11; d[o + 1] = m.M12; d[o + 2] = m.M13; d[o + 3] = baseTexel;
        d[o + 4] = m.M21; d[o + 5] = m.M22; d[o + 6] = m.M23; d[o + 7] = vertexCount;
        d[o + 8] = m.M31; d[o + 9] = m.M32; d[o + 10] = m.M33; d[o + 11] = kind;
        d[o + 12] = m.M41; d[o + 13] = m.M42; d[o + 14] = m.M43; d[o + 15] = Math.Clamp(specular, 0f, 1f);
        d[o + 16] = color.R; d[o + 17] = color.G; d[o + 18] = color.B; d[o + 19] = Math.Clamp(color.A, 0f, 1f);
        d[o + 20] = emission.R; d[o + 21] = emission.G; d[o + 22] = emission.B; d[o + 23] = mirror;
        Keys[Count] = -depth;
        Order[Count] = Count;
        Count++;
        if (vertexCount > MaxCount) MaxCount = vertexCount;
    }

    public int VertexCount(int item) => (int)Data[item * FloatsPerInstance + 7];

    public void SortFarToNear()
    {
        if (Count > 1) Array.Sort(Keys, Order, 0, Count);
    }

    /// <summary>
    /// Sorts a pair of throwaway arrays once: the runtime makes its sorter for a key and item type on the
    /// first sort, a small allocation that would otherwise fall on the frame that first sorts glass.
    /// </summary>
    public static void PrepareSort() => SortWarmup.Run<int>();
}
