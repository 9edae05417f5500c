namespace Shardway.Desktop.Passes;

/// <summary>
/// Sorts throwaway draw items by float keys at load: the runtime makes its sorter for a key and item type on the
/// first sort, and compiles the partitioning and insertion steps on the first sort long enough to use them.
/// </summary>
internal static class SortWarmup
{
    // Past the 16 items below which the sort goes straight to insertion.
    private const int Count = 40;

    public static void Run<T>()
    {
        var keys = new float[Count];
        for (int i = 0; i < Count; i++) keys[i] = (i * 7919) % 31;
        Array.Sort(keys, new T[Count], 0, Count);
    }
}
