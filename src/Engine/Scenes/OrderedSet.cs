namespace Engine;

/// <summary>
/// Items in the order they were added, with constant-time add and remove, so destroying many objects
/// costs time in proportion to their number. The list view is rebuilt once after a change, when read.
/// </summary>
internal sealed class OrderedSet<T>
    where T : class
{
    private readonly LinkedList<T> _order = new();
    private readonly Dictionary<T, LinkedListNode<T>> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _view = [];
    private bool _changed;

    public List<T> View
    {
        get
        {
            if (_changed)
            {
                _view.Clear();
                foreach (var item in _order)
                {
                    _view.Add(item);
                }

                _changed = false;
            }

            return _view;
        }
    }

    public void Add(T item)
    {
        if (!_nodes.ContainsKey(item))
        {
            _nodes[item] = _order.AddLast(item);
            _changed = true;
        }
    }

    public void Remove(T item)
    {
        if (_nodes.Remove(item, out var node))
        {
            _order.Remove(node);
            _changed = true;
        }
    }

    public void Clear()
    {
        _nodes.Clear();
        _order.Clear();
        _changed = true;
    }
}
