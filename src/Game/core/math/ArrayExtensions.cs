namespace Orbitkin.Game.Core;

/// <summary>
/// Small in-place and copying helpers on arrays, shared by the terrain, the outline mesh builder and the math
/// helpers. The in-place ones return the same array so calls can be chained.
/// </summary>
public static class ArrayExtensions
{
    /// <summary>
    /// Reverses the array in place and returns it. Outside this namespace, where System.Linq is imported too,
    /// call it as <c>ArrayExtensions.Reverse(array)</c>: <c>array.Reverse()</c> is ambiguous with
    /// Enumerable.Reverse(T[]), which returns a reversed sequence and leaves the array as it was.
    /// </summary>
    public static T[] Reverse<T>(this T[] array)
    {
        int last = array.Length - 1;
        for (int i = 0; i < array.Length / 2; i++)
        {
            (array[i], array[last - i]) = (array[last - i], array[i]);
        }
        return array;
    }

    /// <summary>Copies every element of range into array from index start on; returns array.</summary>
    public static T[] SetRange<T>(this T[] array, int start, T[] range)
    {
        Array.Copy(range, 0, array, start, range.Length);
        return array;
    }

    /// <summary>
    /// Moves the element at oldIndex to newIndex, shifting the elements between them by one place; returns array.
    /// A newIndex outside the array (or equal to oldIndex) leaves it unchanged; oldIndex must lie inside it.
    /// </summary>
    public static T[] ShiftElement<T>(this T[] array, int oldIndex, int newIndex)
    {
        if (oldIndex == newIndex || newIndex < 0 || newIndex >= array.Length) return array;
        if (oldIndex < 0 || oldIndex >= array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(oldIndex), oldIndex, $"ShiftElement needs an oldIndex in 0..{array.Length - 1}.");
        }

        T item = array[oldIndex];
        if (newIndex < oldIndex) Array.Copy(array, newIndex, array, newIndex + 1, oldIndex - newIndex);
        else Array.Copy(array, oldIndex + 1, array, oldIndex, newIndex - oldIndex);
        array[newIndex] = item;
        return array;
    }

    /// <summary>A new array of length elements copied from index start on.</summary>
    public static T[] Subarray<T>(this T[] array, int start, int length)
    {
        var result = new T[length];
        Array.Copy(array, start, result, 0, length);
        return result;
    }
}
