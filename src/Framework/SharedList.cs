using System.Collections;

namespace Drawbridge.Framework;

/// <summary>A shared ordered list; adding and removing raise <see cref="Added"/> and <see cref="Removed"/>.</summary>
public class SharedList<T> : DataAsset, IReadOnlyList<T>
{
    private readonly List<T> items = new();

    // Items still to be made, for a list made on demand: the maker, and which places are filled.
    private Func<int, T>? make;
    private bool[]? made;

    public SharedList() { }
    public SharedList(IEnumerable<T> initial) => items.AddRange(initial);

    /// <summary>
    /// A list of <paramref name="count"/> items, each made by <paramref name="make"/> (given its index) the first
    /// time it is read, so that items nobody asks for cost nothing. Anything that looks at the list as a whole
    /// (enumerating, searching, adding, removing) makes the rest first.
    /// </summary>
    public SharedList(int count, Func<int, T> make)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(make);
        this.make = make;
        made = new bool[count];
        for (int i = 0; i < count; i++) items.Add(default!);
    }

    public EventChannel<T> Added { get; set; } = new() { ReplayBufferSize = 0 };
    public EventChannel<T> Removed { get; set; } = new() { ReplayBufferSize = 0 };

    public int Count => items.Count;

    public T this[int index]
    {
        get
        {
            if (make is not null && (uint)index < (uint)items.Count && !made![index])
            {
                items[index] = make(index);
                made[index] = true;
            }
            return items[index];
        }
    }

    public void Add(T item)
    {
        MakeAll();
        items.Add(item);
        Added.Raise(item);
    }

    public bool Remove(T item)
    {
        MakeAll();
        if (!items.Remove(item)) return false;
        Removed.Raise(item);
        return true;
    }

    public bool Contains(T item)
    {
        MakeAll();
        return items.Contains(item);
    }

    public int IndexOf(T item)
    {
        MakeAll();
        return items.IndexOf(item);
    }

    /// <summary>Removes every item, raising <see cref="Removed"/> for each, last first.</summary>
    public void Clear()
    {
        MakeAll();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            items.RemoveAt(i);
            Removed.Raise(item);
        }
    }

    public List<T>.Enumerator GetEnumerator()
    {
        MakeAll();
        return items.GetEnumerator();
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void MakeAll()
    {
        if (make is null) return;
        for (int i = 0; i < items.Count; i++) _ = this[i];
        make = null;
        made = null;
    }
}
