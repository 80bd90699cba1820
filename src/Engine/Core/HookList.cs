using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The components one hook pass visits: exactly the ready ones, in creation order, so that the pass makes one
/// plain call per component and reads nothing else of it. Components that become ready wait in a pending list
/// and components that stop being ready stay in place until the next <see cref="PrepareForPass"/> or
/// <see cref="Compact"/>, so the list never changes under a running pass.
/// </summary>
internal sealed class HookList(ComponentHooks hook)
{
    private readonly List<SceneComponent> _pending = [];
    private List<SceneComponent> _items = [];
    private List<SceneComponent> _scratch = [];
    private bool _needsCompaction;

    public ComponentHooks Hook { get; } = hook;

    /// <summary>Ready components, valid until the next <see cref="PrepareForPass"/>.</summary>
    public Span<SceneComponent> Items => CollectionsMarshal.AsSpan(_items);

    public bool IsEmpty => _items.Count == 0 && _pending.Count == 0;

    /// <summary>A component became ready: it joins at the next pass (not during a running one).</summary>
    public void Offer(SceneComponent component)
    {
        if ((component.InLists & Hook) != 0)
        {
            return;
        }

        component.InLists |= Hook;
        _pending.Add(component);
    }

    /// <summary>A component stopped being ready: it leaves at the next compaction.</summary>
    public void Withdraw(SceneComponent component)
    {
        if ((component.InLists & Hook) != 0)
        {
            _needsCompaction = true;
        }
    }

    /// <summary>Drops the components that are no longer ready and merges the newly ready ones in creation order.</summary>
    public void PrepareForPass()
    {
        Compact();
        if (_pending.Count == 0)
        {
            return;
        }

        _pending.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        var newest = _items.Count == 0 ? long.MinValue : _items[^1].Sequence;
        if (_pending[0].Sequence > newest)
        {
            // The usual case: components created since the last pass all come after the ones listed.
            foreach (var component in _pending)
            {
                AdmitOrForget(component, _items);
            }
        }
        else
        {
            _scratch.Clear();
            var i = 0;
            foreach (var component in _pending)
            {
                while (i < _items.Count && _items[i].Sequence < component.Sequence)
                {
                    _scratch.Add(_items[i++]);
                }

                AdmitOrForget(component, _scratch);
            }

            while (i < _items.Count)
            {
                _scratch.Add(_items[i++]);
            }

            (_items, _scratch) = (_scratch, _items);
            _scratch.Clear();
        }

        _pending.Clear();
    }

    /// <summary>Removes the components that are no longer ready.</summary>
    public void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var component = _items[read];
            if (component.Stage == ComponentStage.Ready)
            {
                _items[write++] = component;
            }
            else
            {
                component.InLists &= ~Hook;
            }
        }

        _items.RemoveRange(write, _items.Count - write);
    }

    private void AdmitOrForget(SceneComponent component, List<SceneComponent> target)
    {
        if (component.Stage == ComponentStage.Ready)
        {
            target.Add(component);
        }
        else
        {
            component.InLists &= ~Hook;
        }
    }
}
