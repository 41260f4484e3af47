using System.Runtime.Serialization;

namespace OrvaneSdk.Core.Utils;

/// <summary>
/// Named bools, integers, floats and texts in four maps, written to and restored from a serialiser's flat
/// record of named, typed entries.
/// </summary>
/// <remarks>Entries are written integers first, then floats, bools and texts, each map in insertion order.
/// A name held in two maps makes writing fail, because the record takes each name once.</remarks>
[Serializable]
public sealed class SerializableDataSet : ISerializable
{
    private readonly OrderedDictionary<string, bool> _boolProps = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> _intProps = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, float> _floatProps = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, string> _stringProps = new(StringComparer.Ordinal);

    public SerializableDataSet()
    {
    }

    /// <summary>Restores a set from a record; entries of any type but the four are skipped.</summary>
    public SerializableDataSet(SerializationInfo info, StreamingContext context)
    {
        foreach (var entry in info)
        {
            if (entry.ObjectType == typeof(bool)) _boolProps[entry.Name] = (bool)entry.Value!;
            else if (entry.ObjectType == typeof(float)) _floatProps[entry.Name] = (float)entry.Value!;
            else if (entry.ObjectType == typeof(int)) _intProps[entry.Name] = (int)entry.Value!;
            else if (entry.ObjectType == typeof(string)) _stringProps[entry.Name] = (string)entry.Value!;
        }
    }

    public SerializableDataSet SetBool(string name, bool value)
    {
        _boolProps[name] = value;
        return this;
    }

    public SerializableDataSet SetInt(string name, int value)
    {
        _intProps[name] = value;
        return this;
    }

    public SerializableDataSet SetFloat(string name, float value)
    {
        _floatProps[name] = value;
        return this;
    }

    public SerializableDataSet SetString(string name, string value)
    {
        _stringProps[name] = value;
        return this;
    }

    /// <exception cref="KeyNotFoundException">The set holds no bool of that name.</exception>
    public bool GetBool(string name) => _boolProps[name];

    /// <exception cref="KeyNotFoundException">The set holds no integer of that name.</exception>
    public int GetInt(string name) => _intProps[name];

    /// <exception cref="KeyNotFoundException">The set holds no float of that name.</exception>
    public float GetFloat(string name) => _floatProps[name];

    /// <exception cref="KeyNotFoundException">The set holds no text of that name.</exception>
    public string GetString(string name) => _stringProps[name];

    public void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        foreach (var (name, value) in _intProps) info.AddValue(name, value, typeof(int));
        foreach (var (name, value) in _floatProps) info.AddValue(name, value, typeof(float));
        foreach (var (name, value) in _boolProps) info.AddValue(name, value, typeof(bool));
        foreach (var (name, value) in _stringProps) info.AddValue(name, value, typeof(string));
    }
}
