using System.Diagnostics.CodeAnalysis;

namespace Varnel.Engine.RaylibBackend;

/// <summary>Maps the small integer ids handed across the platform seam to the backend's native objects.</summary>
/// <remarks>Ids start at 1 and are never reused, so a stale handle finds nothing instead of someone else's object.</remarks>
internal sealed class HandleTable<T>
    where T : notnull
{
    private readonly Dictionary<int, T> m_Items = [];
    private int m_LastId;

    public IEnumerable<T> Values => m_Items.Values;

    public int Add(T item)
    {
        m_LastId++;
        m_Items.Add(m_LastId, item);
        return m_LastId;
    }

    public bool TryGet(int id, [MaybeNullWhen(false)] out T item) => m_Items.TryGetValue(id, out item);

    public bool Remove(int id, [MaybeNullWhen(false)] out T item) => m_Items.Remove(id, out item);

    public void Clear() => m_Items.Clear();
}
