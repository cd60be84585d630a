using System.Collections;

namespace Drawbridge.Framework;

/// <summary>A shared ordered list; adding and removing raise <see cref="Added"/> and <see cref="Removed"/>.</summary>
public class SharedList<T> : DataAsset, IReadOnlyList<T>
{
    private readonly List<T> items = new();

    public SharedList() { }
    public SharedList(IEnumerable<T> initial) => items.AddRange(initial);

    public EventChannel<T> Added { get; set; } = new() { ReplayBufferSize = 0 };
    public EventChannel<T> Removed { get; set; } = new() { ReplayBufferSize = 0 };

    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        items.Add(item);
        Added.Raise(item);
    }

    public bool Remove(T item)
    {
        if (!items.Remove(item)) return false;
        Removed.Raise(item);
        return true;
    }

    public bool Contains(T item) => items.Contains(item);
    public int IndexOf(T item) => items.IndexOf(item);

    /// <summary>Removes every item, raising <see cref="Removed"/> for each, last first.</summary>
    public void Clear()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            items.RemoveAt(i);
            Removed.Raise(item);
        }
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
