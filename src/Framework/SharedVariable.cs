namespace Drawbridge.Framework;

/// <summary>
/// A shared value. Setting a value different from the current one (plain value equality) stores it and raises
/// <see cref="Changed"/> with the new value; setting an equal value stores nothing and raises nothing.
/// </summary>
public class SharedVariable<T> : DataAsset
{
    private T value;

    public SharedVariable() : this(default!) { }

    public SharedVariable(T initialValue)
    {
        value = initialValue;
        Changed = new EventChannel<T> { ReplayBufferSize = 0 };
    }

    /// <summary>The channel raised with the new value on every change; a designer may assign a shared channel asset.</summary>
    public EventChannel<T> Changed { get; set; }

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            Changed?.Raise(value);
        }
    }

    /// <summary>Stores a value without raising the changed channel (loading a value, resetting between runs).</summary>
    public void SetWithoutNotice(T newValue) => value = newValue;

    public override string ToString() => $"{base.ToString()} = {value}";
}

/// <summary>A read-only shared value, for designer-set constants.</summary>
public class SharedConstant<T> : DataAsset
{
    public SharedConstant() { }
    public SharedConstant(T value) => Value = value;

    public T Value { get; init; } = default!;
}
