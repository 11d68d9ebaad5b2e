using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// The live components of one kind, in the order they went live. Each remembers its place, so leaving is
/// O(1) (its place is cleared and the list closes up at the next read): a scene of many renderers unloads
/// in time linear in its size.
/// </summary>
internal sealed class SlotList<T> where T : Component
{
    private readonly List<T> _items = new();
    private int _holes;

    /// <summary>The live items, closed up; entries cleared while it is walked read null.</summary>
    public List<T> Items
    {
        get
        {
            if (_holes > 0)
            {
                int kept = 0;
                for (int i = 0; i < _items.Count; i++)
                {
                    T? item = _items[i];
                    if (item is not null)
                    {
                        item.RegistrySlot = kept;
                        _items[kept++] = item;
                    }
                }
                _items.RemoveRange(kept, _items.Count - kept);
                _holes = 0;
            }
            return _items;
        }
    }

    public void Add(T item)
    {
        item.RegistrySlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }
        _items[slot] = null!;
        item.RegistrySlot = -1;
        _holes++;
    }
}
