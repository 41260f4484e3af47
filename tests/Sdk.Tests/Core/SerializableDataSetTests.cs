using System.Runtime.Serialization;
using System.Xml;
using OrvaneSdk.Core.Utils;

namespace Sdk.Tests.Core;

public sealed class SerializableDataSetTests
{
#pragma warning disable SYSLIB0050 // the record type the serialiser hands to the set's hooks
    private static SerializationInfo NewRecord() => new(typeof(SerializableDataSet), new FormatterConverter());
#pragma warning restore SYSLIB0050

    private static List<(string Name, Type Type, object? Value)> Written(SerializableDataSet set)
    {
        var info = NewRecord();
        set.GetObjectData(info, default);
        var entries = new List<(string, Type, object?)>();
        foreach (var e in info) entries.Add((e.Name, e.ObjectType, e.Value));
        return entries;
    }

    [Fact]
    public void OneChain_WritesEntriesIntFloatBoolText_AndRestoresTheSameValues()
    {
        var set = new SerializableDataSet().SetInt("a", 1).SetFloat("b", 0.5f).SetBool("c", true).SetString("d", "x");

        var info = NewRecord();
        set.GetObjectData(info, default);
        var restored = new SerializableDataSet(info, default);

        Assert.Equal([("a", typeof(int), (object?)1), ("b", typeof(float), 0.5f), ("c", typeof(bool), true), ("d", typeof(string), "x")], Written(set));
        Assert.Equal(1, restored.GetInt("a"));
        Assert.Equal(0.5f, restored.GetFloat("b"));
        Assert.True(restored.GetBool("c"));
        Assert.Equal("x", restored.GetString("d"));
    }

    [Fact]
    public void BoolsSetFirst_AreStillWrittenAfterTheIntegers()
    {
        var set = new SerializableDataSet().SetBool("flag", false).SetString("s", "t").SetInt("n", 7).SetInt("m", 8);

        Assert.Equal(["n", "m", "flag", "s"], Written(set).Select(e => e.Name));
    }

    [Fact]
    public void SetTwice_Overwrites_AndIsWrittenOnce()
    {
        var set = new SerializableDataSet().SetInt("a", 1).SetInt("a", 2);

        Assert.Equal(2, set.GetInt("a"));
        Assert.Equal([("a", typeof(int), (object?)2)], Written(set));
    }

    [Fact]
    public void Getter_OfAnotherType_FailsWithKeyNotFound()
    {
        var set = new SerializableDataSet().SetInt("a", 1);

        Assert.Throws<KeyNotFoundException>(() => set.GetBool("a"));
        Assert.Throws<KeyNotFoundException>(() => set.GetString("missing"));
        Assert.Equal(1, set.GetInt("a"));
    }

    [Fact]
    public void NameInTwoMaps_FailsTheWrite()
    {
        var set = new SerializableDataSet().SetInt("x", 1).SetString("x", "one");

        Assert.Throws<SerializationException>(() => set.GetObjectData(NewRecord(), default));
    }

    [Fact]
    public void RecordEntryOfAnotherType_IsSkippedOnRestore()
    {
        var info = NewRecord();
        info.AddValue("big", 5L, typeof(long));
        info.AddValue("d", 1.25, typeof(double));
        info.AddValue("ok", 3, typeof(int));

        var restored = new SerializableDataSet(info, default);

        Assert.Equal([("ok", typeof(int), (object?)3)], Written(restored));
    }

    [Fact]
    public void WrittenAndRestored_ThroughARealSerialiser()
    {
        var set = new SerializableDataSet().SetInt("level", 4).SetFloat("volume", 0.75f).SetBool("muted", true).SetString("name", "Quib");
        var serializer = new DataContractSerializer(typeof(SerializableDataSet));

        using var buffer = new MemoryStream();
        serializer.WriteObject(buffer, set);
        buffer.Position = 0;
        using var reader = XmlDictionaryReader.CreateTextReader(buffer, XmlDictionaryReaderQuotas.Max);
        var restored = (SerializableDataSet)serializer.ReadObject(reader)!;

        Assert.Equal(4, restored.GetInt("level"));
        Assert.Equal(0.75f, restored.GetFloat("volume"));
        Assert.True(restored.GetBool("muted"));
        Assert.Equal("Quib", restored.GetString("name"));
        Assert.Equal(Written(set), Written(restored));
    }
}
