namespace Engine.UI;

/// <summary>Walks a read-only list by index, so the UI's per-frame tree walks allocate no enumerators.</summary>
internal static class IndexedList
{
    public static Walk<T> Indexed<T>(this IReadOnlyList<T> list) => new(list);

    internal readonly struct Walk<T>(IReadOnlyList<T> list)
    {
        public Enumerator<T> GetEnumerator() => new(list);
    }

    internal struct Enumerator<T>(IReadOnlyList<T> list)
    {
        private int index = -1;

        public readonly T Current => list[index];

        public bool MoveNext() => ++index < list.Count;
    }
}
