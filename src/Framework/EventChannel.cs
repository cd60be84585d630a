namespace Drawbridge.Framework;

/// <summary>
/// A shared event without payload. Raising runs every connected listener at once, in the order they connected.
/// The channel keeps its most recent raises (one unless set; 0 for none), and a listener that connects later is
/// called at once for each kept raise, oldest first.
/// </summary>
public class EventChannel : DataAsset
{
    private readonly ListenerList<Action> listeners = new();
    private int replayBufferSize = 1;
    private int bufferedRaises;

    /// <summary>How many recent raises a late listener is called for; 0 turns the replay off.</summary>
    public int ReplayBufferSize
    {
        get => replayBufferSize;
        set
        {
            replayBufferSize = Math.Max(0, value);
            bufferedRaises = Math.Min(bufferedRaises, replayBufferSize);
        }
    }

    public int ListenerCount => listeners.Count;

    public void Connect(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        for (int i = 0; i < bufferedRaises; i++) listener();
    }

    public void Disconnect(Action listener) => listeners.Remove(listener);

    public void Raise()
    {
        if (replayBufferSize > 0 && bufferedRaises < replayBufferSize) bufferedRaises++;
        listeners.ForEach(static l => l());
    }

    /// <summary>Forgets the kept raises (for example when a new run starts).</summary>
    public void ClearReplayBuffer() => bufferedRaises = 0;
}

/// <summary>A shared event that passes one value to each listener; see <see cref="EventChannel"/> for the replay rule.</summary>
public class EventChannel<T> : DataAsset
{
    private readonly ListenerList<Action<T>> listeners = new();
    private readonly Queue<T> buffer = new();
    private int replayBufferSize = 1;

    public int ReplayBufferSize
    {
        get => replayBufferSize;
        set
        {
            replayBufferSize = Math.Max(0, value);
            while (buffer.Count > replayBufferSize) buffer.Dequeue();
        }
    }

    public int ListenerCount => listeners.Count;

    public void Connect(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        foreach (var value in buffer.ToArray()) listener(value);
    }

    public void Disconnect(Action<T> listener) => listeners.Remove(listener);

    public void Raise(T value)
    {
        if (replayBufferSize > 0)
        {
            if (buffer.Count == replayBufferSize) buffer.Dequeue();
            buffer.Enqueue(value);
        }
        listeners.ForEach(value, static (l, v) => l(v));
    }

    public void ClearReplayBuffer() => buffer.Clear();
}

/// <summary>
/// Listeners that may connect or disconnect while a raise runs through them: a raise calls exactly the
/// listeners connected when it began and still connected when their turn comes.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate?[] items = new TDelegate?[4];
    private int count;
    private int raising;
    private bool hasHoles;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (items[i] is not null) n++;
            return n;
        }
    }

    public void Add(TDelegate listener)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = listener;
    }

    public void Remove(TDelegate listener)
    {
        // The last connection of an equal delegate goes first, as with ordinary event removal.
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i] is { } item && item.Equals(listener))
            {
                items[i] = null;
                hasHoles = true;
                if (raising == 0) Compact();
                return;
            }
        }
    }

    public void ForEach(Action<TDelegate> call)
    {
        int end = count;
        raising++;
        try
        {
            for (int i = 0; i < end; i++)
                if (items[i] is { } listener) call(listener);
        }
        finally
        {
            if (--raising == 0 && hasHoles) Compact();
        }
    }

    public void ForEach<TArg>(TArg argument, Action<TDelegate, TArg> call)
    {
        int end = count;
        raising++;
        try
        {
            for (int i = 0; i < end; i++)
                if (items[i] is { } listener) call(listener, argument);
        }
        finally
        {
            if (--raising == 0 && hasHoles) Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
            if (items[read] is { } item) items[write++] = item;
        Array.Clear(items, write, count - write);
        count = write;
        hasHoles = false;
    }
}
