namespace Engine;

/// <summary>
/// Calls its click listeners when the left mouse button is pressed and then released over it, with the
/// button being the topmost widget under the mouse both times (its own rectangle, or any image inside it).
/// A clone starts with no listeners of its own: listeners belong to the code that added them, not to the object.
/// </summary>
public sealed class ButtonWidget : SceneComponent
{
    // Instantiate copies this reference to a clone; the owner check gives the clone a set of its own on first use.
    private ListenerSet _listeners;

    public ButtonWidget() => _listeners = new ListenerSet(this);

    public int ListenerCount => Listeners.Count;

    public void AddClickListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listeners.Add(listener);
    }

    /// <summary>Removes the last added occurrence of the listener, if any.</summary>
    public void RemoveClickListener(Action listener)
    {
        var listeners = Listeners;
        var index = listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            listeners.RemoveAt(index);
        }
    }

    public void RemoveAllClickListeners() => Listeners.Clear();

    private List<Action> Listeners
    {
        get
        {
            if (!ReferenceEquals(_listeners.Owner, this))
            {
                _listeners = new ListenerSet(this);
            }

            return _listeners.Items;
        }
    }

    /// <summary>Runs the listeners in the order they were added; one that fails is logged and the rest still run.</summary>
    internal void Click()
    {
        foreach (var listener in Listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"A click listener of the button '{SceneObject?.Name}' failed", ex);
            }
        }
    }

    private sealed class ListenerSet(ButtonWidget owner)
    {
        public ButtonWidget Owner { get; } = owner;

        public List<Action> Items { get; } = [];
    }
}
