namespace Seram.Engine;

internal static class ListsByReference
{
    /// <summary>
    /// Takes the first occurrence of the item out, compared by reference. List.Remove asks the
    /// type's default equality comparer, which the runtime makes on first use: that first use
    /// would be the first widget, sound or object removed mid-scene.
    /// </summary>
    public static void RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
