namespace Quillmark.Engine;

static class ListRef
{
    /// <summary>
    /// Removes the first entry that is this very object. List.Remove goes through the type's default comparer,
    /// which the runtime builds on first use: a frame that re-parents its first object would allocate.
    /// </summary>
    public static bool RemoveRef<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
