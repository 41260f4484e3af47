using System.Text.Json;
using OrvaneSdk.Core.UserProperties;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class UserPropsTests : IDisposable
{
    private const string UpKey = "@ORVANE_SDK/USER_PROPERTIES";
    private const string EcKey = "@ORVANE_SDK/EVENT_COUNTERS";
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(10);

    private readonly SdkTestHost _t = new();
    private readonly DateTimeOffset _start;
    private readonly Dictionary<string, List<(double AtMs, string Value)>> _writes = new() { [UpKey] = [], [EcKey] = [] };

    public UserPropsTests()
    {
        _t.Runner.FrameTime = Frame;
        _start = _t.Clock.GetUtcNow();
    }

    public void Dispose() => _t.Dispose();

    private double NowMs => (_t.Clock.GetUtcNow() - _start).TotalMilliseconds;

    /// <summary>Runs frames to the given time, noting every frame in which a stored map changed.</summary>
    private void RunUntilMs(double ms)
    {
        while (NowMs < ms)
        {
            _t.Runner.RunFrame();
            foreach (var (key, writes) in _writes)
            {
                if (!_t.Prefs.HasKey(key)) continue;
                var value = _t.Prefs.GetString(key);
                if (writes.Count == 0 || writes[^1].Value != value) writes.Add((NowMs, value));
            }
        }
    }

    private UserProps Loaded()
    {
        var props = new UserProps();
        props.Initialize();
        return props;
    }

    [Fact]
    public void NothingStored_BothMapsLoadEmpty_NothingWrittenUntilAChange()
    {
        var props = Loaded();
        RunUntilMs(1000);

        Assert.Empty(props.UserProperties!);
        Assert.Empty(props.EventCounters!);
        Assert.False(_t.Prefs.HasKey(UpKey));
        Assert.False(_t.Prefs.HasKey(EcKey));
    }

    [Fact]
    public void BeforeInitialize_MapsAreAbsent()
    {
        var props = new UserProps();
        Assert.Null(props.UserProperties);
        Assert.Null(props.EventCounters);
        Assert.Throws<InvalidOperationException>(() => props.TrackEvent("x"));
    }

    [Fact]
    public void BurstOfThreeTrackEvents_IsWrittenOnce_200msAfterTheLast()
    {
        var props = Loaded();

        props.TrackEvent("level_started");
        RunUntilMs(50);
        props.TrackEvent("level_started");
        RunUntilMs(100);
        props.TrackEvent("level_started");
        RunUntilMs(1000);

        var write = Assert.Single(_writes[EcKey]);
        Assert.Equal("{\"level_started\":3}", write.Value);
        Assert.InRange(write.AtMs, 300, 300 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void ChangesMoreThan200msApart_GiveTwoWrites()
    {
        var props = Loaded();

        props.TrackEvent("a");
        RunUntilMs(300);
        props.TrackEvent("b");
        RunUntilMs(1000);

        Assert.Equal(["{\"a\":1}", "{\"a\":1,\"b\":1}"], _writes[EcKey].Select(w => w.Value));
    }

    [Fact]
    public void StreamOfChanges_LessThan200msApart_WritesOnlyAfterTheLast()
    {
        var props = Loaded();

        for (int i = 0; i < 10; i++)
        {
            props.TrackEvent("tick");
            RunUntilMs(150 * (i + 1));
        }
        Assert.Empty(_writes[EcKey]);
        RunUntilMs(3000);

        var write = Assert.Single(_writes[EcKey]);
        Assert.Equal("{\"tick\":10}", write.Value);
        Assert.InRange(write.AtMs, 1350 + 200, 1350 + 200 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void CountersAndPropertiesInTheSameFrame_GiveOneWriteEach_InMapOrder()
    {
        var props = Loaded();

        props.SetUserProperty("__last_session__", 1767268800000L);
        props.TrackEvent("session_start");
        props.TrackEvent("level_started");
        props.TrackEvent("session_start");
        RunUntilMs(1000);

        var up = Assert.Single(_writes[UpKey]);
        var ec = Assert.Single(_writes[EcKey]);
        Assert.Equal("{\"__last_session__\":1767268800000}", up.Value);
        Assert.Equal("{\"session_start\":2,\"level_started\":1}", ec.Value);
        Assert.InRange(up.AtMs, 200, 200 + Frame.TotalMilliseconds);
        Assert.InRange(ec.AtMs, 200, 200 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void ChangeToOneMap_NeverDelaysTheOther()
    {
        var props = Loaded();

        props.SetUserProperty("p", "v");
        RunUntilMs(100);
        props.TrackEvent("e");
        RunUntilMs(1000);

        Assert.InRange(Assert.Single(_writes[UpKey]).AtMs, 200, 210);
        Assert.InRange(Assert.Single(_writes[EcKey]).AtMs, 300, 310);
    }

    [Fact]
    public void SetUserProperty_ExistingName_ReplacesInPlace()
    {
        _t.Prefs.SetString(UpKey, "{\"a\":1,\"b\":\"x\",\"c\":true}");
        var props = Loaded();

        props.SetUserProperty("b", 2.5);
        props.SetUserProperty("d", null);
        RunUntilMs(1000);

        Assert.Equal("{\"a\":1,\"b\":2.5,\"c\":true,\"d\":null}", _t.Prefs.GetString(UpKey));
    }

    [Fact]
    public void StoredCounts_GoOnFromTheirValues()
    {
        _t.Prefs.SetString(EcKey, "{\"level_failed\":3}");
        var props = Loaded();

        props.TrackEvent("level_failed");
        RunUntilMs(1000);

        Assert.Equal("{\"level_failed\":4}", _t.Prefs.GetString(EcKey));
    }

    [Fact]
    public void StoredValues_ReadBackAsTheJsonTheyWereWritten_IntegersStayIntegers()
    {
        _t.Prefs.SetString(UpKey, "{\"__last_session__\":1767268800000,\"f\":0.5,\"s\":\"t\",\"o\":{\"n\":[1,\"x\"]}}");

        var props = Loaded();

        var map = props.UserProperties!;
        Assert.Equal(1767268800000L, Assert.IsType<long>(map["__last_session__"]));
        Assert.Equal(0.5, Assert.IsType<double>(map["f"]));
        Assert.Equal("t", map["s"]);
        props.SetUserProperty("s", "u");
        RunUntilMs(1000);
        Assert.Equal("{\"__last_session__\":1767268800000,\"f\":0.5,\"s\":\"u\",\"o\":{\"n\":[1,\"x\"]}}", _t.Prefs.GetString(UpKey));
    }

    [Theory]
    [InlineData(UpKey)]
    [InlineData(EcKey)]
    public void StoredJsonNull_LoadsAsAnEmptyMap(string key)
    {
        _t.Prefs.SetString(key, "null");

        var props = Loaded();

        Assert.Empty(props.UserProperties!);
        Assert.Empty(props.EventCounters!);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1")]
    public void BadUserPropertyText_FailsTheLoad_NeitherMapSet_TextKept(string stored)
    {
        _t.Prefs.SetString(UpKey, stored);
        _t.Prefs.SetString(EcKey, "{\"a\":1}");
        var props = new UserProps();

        Assert.ThrowsAny<JsonException>(props.Initialize);

        Assert.Null(props.UserProperties);
        Assert.Null(props.EventCounters);
        Assert.Equal(stored, _t.Prefs.GetString(UpKey));
    }

    [Theory]
    [InlineData("{\"a\":3000000000}")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":\"1\"}")]
    [InlineData("{\"a\":null}")]
    [InlineData("[]")]
    public void BadCounterText_FailsTheLoad_UserPropertiesAlreadySet(string stored)
    {
        _t.Prefs.SetString(EcKey, stored);
        var props = new UserProps();

        Assert.ThrowsAny<JsonException>(props.Initialize);

        Assert.NotNull(props.UserProperties);
        Assert.Null(props.EventCounters);
    }

    [Fact]
    public void CountAtTheLimit_StaysAtTheLimit()
    {
        _t.Prefs.SetString(EcKey, "{\"a\":2147483647}");
        var props = Loaded();

        props.TrackEvent("a");
        RunUntilMs(1000);

        Assert.Equal("{\"a\":2147483647}", _t.Prefs.GetString(EcKey));
    }

    [Fact]
    public void TextValues_AreWrittenAsUtf8_OnlyJsonEscapesApplied()
    {
        var props = Loaded();

        props.SetUserProperty("name", "Zoë \"Q\" <b>");
        RunUntilMs(1000);

        Assert.Equal("{\"name\":\"Zoë \\\"Q\\\" <b>\"}", _t.Prefs.GetString(UpKey));
    }
}
