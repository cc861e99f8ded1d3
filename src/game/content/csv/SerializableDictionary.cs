namespace Brackwen.CsvTools;

/// <summary>
/// A dictionary that a serializer of plain fields can store: before storing, every pair is copied into
/// the parallel lists <see cref="keys"/> and <see cref="values"/>; after loading, the dictionary is
/// rebuilt from them (a repeated key keeps its later value).
/// </summary>
public abstract class SerializableDictionary<K, V> : Dictionary<K, V> where K : notnull
{
    public List<K> keys = new();
    public List<V> values = new();

    protected SerializableDictionary() { }

    protected SerializableDictionary(IDictionary<K, V> pairs) : base(pairs) { }

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    public void OnAfterDeserialize()
    {
        Clear();
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++) this[keys[i]] = values[i];
    }
}

[Serializable]
public sealed class StringIntDictionary : SerializableDictionary<string, int>
{
    public StringIntDictionary() { }
    public StringIntDictionary(IDictionary<string, int> pairs) : base(pairs) { }
}

[Serializable]
public sealed class StringStringDictionary : SerializableDictionary<string, string>
{
    public StringStringDictionary() { }
    public StringStringDictionary(IDictionary<string, string> pairs) : base(pairs) { }
}
