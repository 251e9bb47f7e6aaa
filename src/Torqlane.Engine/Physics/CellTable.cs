using System.Runtime.CompilerServices;

namespace Torqlane.Engine.Physics;

/// <summary>
/// Cell key to the newest vertex in that cell, for the weld of the merged road mesh: open addressing over arrays
/// that are kept between rebuilds and emptied by a stamp rather than cleared. A track's weld looks up a few cells
/// per vertex, and the general dictionary's hashing and entry bookkeeping were most of the rebuild.
/// </summary>
internal sealed class CellTable
{
    private long[] _keys = new long[64];
    private int[] _values = new int[64];
    private int[] _stamps = new int[64];
    private int _stamp = 1;
    private int _mask = 63;

    /// <summary>Empties the table and makes room for <paramref name="count"/> keys at most half full.</summary>
    public void Reset(int count)
    {
        var capacity = _keys.Length;
        while (capacity < 2 * count)
            capacity *= 2;
        if (capacity != _keys.Length)
        {
            _keys = new long[capacity];
            _values = new int[capacity];
            _stamps = new int[capacity];
            _stamp = 0;
        }
        _mask = capacity - 1;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(long key, out int value)
    {
        for (var slot = Slot(key); ; slot = (slot + 1) & _mask)
        {
            if (_stamps[slot] != _stamp)
            {
                value = -1;
                return false;
            }
            if (_keys[slot] == key)
            {
                value = _values[slot];
                return true;
            }
        }
    }

    /// <summary>Sets the value of <paramref name="key"/> and returns its previous value, or -1 when it is new.</summary>
    public int Exchange(long key, int value)
    {
        for (var slot = Slot(key); ; slot = (slot + 1) & _mask)
        {
            if (_stamps[slot] != _stamp)
            {
                _stamps[slot] = _stamp;
                _keys[slot] = key;
                _values[slot] = value;
                return -1;
            }
            if (_keys[slot] == key)
            {
                var old = _values[slot];
                _values[slot] = value;
                return old;
            }
        }
    }

    // Fibonacci hashing spreads the packed coordinates, whose low bits are the z cell alone.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32) & _mask;
}
