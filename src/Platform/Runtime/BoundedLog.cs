using System.Collections;

namespace Graveblade.Platform.Runtime;

/// <summary>The most recent entries of a log that a game adds to for as long as it runs: at
/// most <see cref="Capacity"/> of them, oldest first; adding to a full log drops the oldest.
/// Adding never allocates once the log is full.</summary>
public sealed class BoundedLog<T> : IReadOnlyList<T>
{
    private readonly T[] _entries;
    private int _start;

    public BoundedLog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _entries = new T[capacity];
    }

    public int Capacity => _entries.Length;

    /// <summary>Entries kept now (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Entries ever added, the dropped ones included.</summary>
    public long Total { get; private set; }

    /// <summary>The <paramref name="index"/>-th kept entry, 0 the oldest.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _entries[(_start + index) % _entries.Length];
        }
    }

    public void Add(T entry)
    {
        Total++;
        if (Count < _entries.Length)
        {
            _entries[(_start + Count++) % _entries.Length] = entry;
            return;
        }
        _entries[_start] = entry;
        _start = (_start + 1) % _entries.Length;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
