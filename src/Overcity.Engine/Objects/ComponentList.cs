using System.Collections;

namespace Overcity.Engine.Objects;

/// <summary>
/// A read-only view of an object's components. Its <see cref="GetEnumerator"/> is the list's own struct enumerator,
/// so the per-frame walks over components (UI draw order, layout, pools) allocate nothing.
/// </summary>
public readonly struct ComponentList(List<Component> items) : IReadOnlyList<Component>
{
    public int Count => items.Count;
    public Component this[int index] => items[index];
    public List<Component>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
