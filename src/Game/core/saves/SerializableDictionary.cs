using System.Collections;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// A key-value map that scene data can store: kept as parallel key and value arrays while stored,
/// and rebuilt into a dictionary after loading. The map is only created when first needed.
/// </summary>
public class SerializableDictionary<K, V> : IDictionary<K, V>, IBeforeStore, IAfterLoad where K : notnull
{
    private Dictionary<K, V>? _dict;
    public K[]? _keys;
    public V[]? _values;

    private Dictionary<K, V> Map => _dict ??= new Dictionary<K, V>();

    public int Count => _dict == null ? 0 : _dict.Count;

    public bool IsReadOnly => false;

    public V this[K key]
    {
        get => _dict == null ? throw new KeyNotFoundException($"The key '{key}' is not in the dictionary.") : _dict[key];
        set => Map[key] = value;
    }

    public ICollection<K> Keys => Map.Keys;

    public ICollection<V> Values => Map.Values;

    /// <summary>The values as the dictionary's own collection: a loop run every frame boxes no enumerator.</summary>
    public Dictionary<K, V>.ValueCollection ValueItems => Map.Values;

    public void Add(K key, V value) => Map.Add(key, value);

    public bool ContainsKey(K key) => _dict != null && _dict.ContainsKey(key);

    public bool Remove(K key) => _dict != null && _dict.Remove(key);

    public bool TryGetValue(K key, out V value)
    {
        if (_dict == null)
        {
            value = default!;
            return false;
        }
        return _dict.TryGetValue(key, out value!);
    }

    public void Clear() => _dict?.Clear();

    public void Add(KeyValuePair<K, V> item) => Map.Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<K, V> item) => _dict != null && ((ICollection<KeyValuePair<K, V>>)_dict).Contains(item);

    public void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex)
    {
        if (_dict != null) ((ICollection<KeyValuePair<K, V>>)_dict).CopyTo(array, arrayIndex);
    }

    public bool Remove(KeyValuePair<K, V> item) => _dict != null && ((ICollection<KeyValuePair<K, V>>)_dict).Remove(item);

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() =>
        (_dict ?? (IEnumerable<KeyValuePair<K, V>>)Array.Empty<KeyValuePair<K, V>>()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Before storing: the map's pairs go into the key and value arrays (none for an empty map).</summary>
    public void OnBeforeStore()
    {
        if (_dict == null || _dict.Count == 0)
        {
            _keys = null;
            _values = null;
            return;
        }
        _keys = new K[_dict.Count];
        _values = new V[_dict.Count];
        int i = 0;
        foreach (var (k, v) in _dict)
        {
            _keys[i] = k;
            _values[i] = v;
            i++;
        }
    }

    /// <summary>After loading: rebuild the map from the arrays (a missing value is the empty value; a repeated key keeps its last value), then drop the arrays.</summary>
    public void OnAfterLoad()
    {
        if (_keys != null && _values != null)
        {
            if (_dict == null) _dict = new Dictionary<K, V>(_keys.Length);
            else _dict.Clear();
            for (int i = 0; i < _keys.Length; i++) _dict[_keys[i]] = i < _values.Length ? _values[i] : default!;
        }
        _keys = null;
        _values = null;
    }
}
