namespace Framework.Architecture;

/// <summary>A value that tells its handlers, in registration order, each time it changes to a different value.</summary>
public sealed class ObservableValue<T>
{
    private readonly HandlerList<T> _handlers = new();
    private T _value;

    public ObservableValue()
        : this(default!)
    {
    }

    public ObservableValue(T value) => _value = value;

    /// <summary>Setting an equal value changes nothing and tells nobody.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }

            _value = value;
            _handlers.Invoke(value);
        }
    }

    /// <summary>Registers a handler called with the new value after each change.</summary>
    public IUnregister Register(Action<T> onChanged) => _handlers.Add(onChanged);

    public void Unregister(Action<T> onChanged) => _handlers.Remove(onChanged);

    public override string ToString() => _value?.ToString() ?? string.Empty;
}
