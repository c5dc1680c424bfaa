using System.Runtime.CompilerServices;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Large arrays a mesh let go when its vertex or index count changed, kept to be taken again when
/// it changes back to that count: a terrain rebuilt after each point move of an editing session
/// swings between a few counts, and without these every rebuild would make its arrays anew in the
/// large-object heap, whose collections are full ones.
/// </summary>
public sealed partial class Mesh
{
    // Arrays smaller than this come and go in the young generation at little cost.
    private const int SpareMinBytes = 85_000;
    private const int MaxSpares = 16;

    private List<Array>? _spares;

    /// <summary>A spare array of exactly this length, or a new one.</summary>
    private T[] TakeArray<T>(int length)
    {
        if (_spares != null && length * Unsafe.SizeOf<T>() >= SpareMinBytes)
        {
            for (int i = _spares.Count - 1; i >= 0; i--)
            {
                if (_spares[i] is T[] spare && spare.Length == length)
                {
                    _spares.RemoveAt(i);
                    return spare;
                }
            }
        }
        return new T[length];
    }

    /// <summary>Keeps an array the mesh no longer uses, when large; the oldest spare goes when there are too many.</summary>
    private void KeepArray<T>(T[]? array)
    {
        if (array == null || array.Length * Unsafe.SizeOf<T>() < SpareMinBytes) return;
        _spares ??= new List<Array>();
        if (_spares.Count == MaxSpares) _spares.RemoveAt(0);
        _spares.Add(array);
    }

    /// <summary>A copy of <paramref name="values"/> in a spare array of its length, or a new one.</summary>
    private T[] CopyIntoSpare<T>(ReadOnlySpan<T> values)
    {
        var array = TakeArray<T>(values.Length);
        values.CopyTo(array);
        return array;
    }
}
