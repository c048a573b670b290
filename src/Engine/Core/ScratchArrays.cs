namespace Knockabout.Engine;

/// <summary>
/// Arrays a run lends to its own frame work (the components switched on or off together, the objects destroyed
/// at the end of a frame), kept from one use to the next. Calls may nest: each rent gets an array no other rent
/// holds. Unlike a process-wide pool, nothing here is shared with other runs or trimmed by the collector, so a
/// run that has once needed a size never allocates for it again. Main thread only.
/// </summary>
internal sealed class ScratchArrays<T> where T : class
{
    private readonly List<T[]> _free = new();

    public T[] Rent(int length)
    {
        int best = -1;
        for (int i = 0; i < _free.Count; i++)
            if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
        if (best < 0) return new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
        var array = _free[best];
        _free[best] = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return array;
    }

    /// <summary>Takes the array back, cleared (it must not keep objects alive).</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, Math.Min(used, array.Length));
        _free.Add(array);
    }
}
