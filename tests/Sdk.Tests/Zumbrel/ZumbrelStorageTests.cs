/*
 * Exercises the static ZumbrelStorage, which holds pending events and user properties in two keyed
 * maps and mirrors each one as compact JSON text in the preference store. Most tests open a
 * ZumbrelRun, optionally seed its Prefs, call Initialize to load the maps, then push or remove
 * records and advance simulated time until the delayed write lands. Initialize has to come after
 * the seeding and before any change, because it is what reads the stored text and creates the
 * maps. The map contents show the immediate effect of a call, while the Prefs text shows what was
 * persisted about half a second later.
 */
using Engine.Prefs;
using Engine.Runtime;
using OrvaneSdk.Zumbrel;
using OrvaneSdk.Zumbrel.Data;

namespace Sdk.Tests.Zumbrel;

public sealed class ZumbrelStorageTests
{
    /// <summary>
    /// These are the full preference keys; load warnings quote only the tail, such as "ZUMBREL/ED",
    /// which the unreadable-text tests rely on.
    /// </summary>
    private const string EventsKey = "@ORVANE_SDK/ZUMBREL/ED";
    private const string UserPropsKey = "@ORVANE_SDK/ZUMBREL/UP";

    /// <summary>
    /// Omitted parameters become an empty dictionary, so such an event serializes with "Params":{};
    /// a test that needs "Params":null has to construct EventData directly.
    /// </summary>
    private static EventData Event(string name, long t, Dictionary<string, object?>? parameters = null) =>
        new(name, parameters ?? new Dictionary<string, object?>(), t);

    [Fact]
    public void Push_ThreeEventsOfOneMillisecond_AreKeyedWithGrowingZeroPrefixes()
    {
        using var run = new ZumbrelRun(null);
        ZumbrelStorage.Initialize();

        // A key already in use gets a "0" put in front until it is free, so the second push lands
        // on "01772359200000" and the third, finding both taken, on "001772359200000".
        ZumbrelStorage.PushEvent("1772359200000", Event("a", 1772359200000));
        ZumbrelStorage.PushEvent("1772359200000", Event("b", 1772359200000));
        ZumbrelStorage.PushEvent("1772359200000", Event("c", 1772359200000));
        // The same key stays unprefixed here because events and user properties are checked for
        // collisions separately.
        ZumbrelStorage.PushUserProp("1772359200000", new UserPropData("p", 1L));

        Assert.Equal(["1772359200000", "01772359200000", "001772359200000"], ZumbrelStorage.Events!.Keys);
        Assert.Equal(["a", "b", "c"], ZumbrelStorage.Events.Values.Select(e => e.Name));
        Assert.Equal(["1772359200000"], ZumbrelStorage.UserProps!.Keys);
    }

    [Fact]
    public void Save_WritesTheExactCompactForm_HalfASecondAfterTheChange()
    {
        using var run = new ZumbrelRun(null);
        ZumbrelStorage.Initialize();

        // The trailing spaces in "step " and "placement " are deliberate input: names must be
        // stored untrimmed.
        ZumbrelStorage.PushEvent("5", Event("tutorial_step_completed", 5, new() { ["step "] = 3, ["placement "] = "quib_x10" }));
        // Key "5" is taken, so this record is stored under "05"; its Timestamp of -7 shows that
        // the field is independent of the key.
        ZumbrelStorage.PushEvent("5", new EventData(null, null, -7));
        ZumbrelStorage.PushUserProp("5", new UserPropData("__last_session__", 1772359200123L));
        ZumbrelStorage.PushUserProp("6", new UserPropData("quote\"d\n", null));
        run.RunSeconds(0.45);
        Assert.False(run.Prefs.HasKey(EventsKey));

        // Brings the total to 0.55 s, just past the 0.5 s delay, whereas the check above ran at
        // 0.45 s.
        run.RunSeconds(0.1);

        Assert.Equal("""{"5":{"Name":"tutorial_step_completed","Params":{"step ":3,"placement ":"quib_x10"},"Timestamp":5},"05":{"Name":null,"Params":null,"Timestamp":-7}}""",
            run.Prefs.GetString(EventsKey));
        Assert.Equal("""{"5":{"Name":"__last_session__","Value":1772359200123},"6":{"Name":"quote\"d\n","Value":null}}""",
            run.Prefs.GetString(UserPropsKey));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("null")]
    [InlineData("{}")]
    public void Initialize_AbsentOrEmptyText_LoadsEmptyMaps_AndWritesNothing(string? stored)
    {
        // A null case leaves both keys unset, which is why the final assertions depend on whether
        // text was stored.
        using var run = new ZumbrelRun(null);
        if (stored is not null)
        {
            run.Prefs.SetString(EventsKey, stored);
            run.Prefs.SetString(UserPropsKey, stored);
        }
        using var log = new LogCapture();

        ZumbrelStorage.Initialize();
        // One second outlasts the write delay, so a write scheduled by loading alone would show up
        // in the assertions below.
        run.RunSeconds(1);

        Assert.Empty(ZumbrelStorage.Events!);
        Assert.Empty(ZumbrelStorage.UserProps!);
        Assert.Empty(log.Warnings);
        Assert.Equal(stored is not null, run.Prefs.HasKey(EventsKey));
        if (stored is not null) Assert.Equal(stored, run.Prefs.GetString(EventsKey));
    }

    /// <summary>
    /// The cases cover text that does not parse, such as the last one with its missing closing
    /// brace, and valid JSON of the wrong shape, such as a fractional Timestamp or an array for
    /// Params.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"1":5}""")]
    [InlineData("""{"1":{"Name":"a","Params":{},"Timestamp":"soon"}}""")]
    [InlineData("""{"1":{"Name":"a","Params":[1],"Timestamp":1}}""")]
    [InlineData("""{"1":{"Name":7,"Params":{},"Timestamp":1}}""")]
    [InlineData("""{"1":{"Name":"a","Params":{},"Timestamp":1.5}}""")]
    [InlineData("""{"1":{"Name":"a","Params":{},"Timestamp":1}""")]
    public void Initialize_UnreadableEventsText_WarnsNamingTheKey_StartsEmpty_AndTheNextSaveReplacesIt(string stored)
    {
        using var run = new ZumbrelRun(null);
        run.Prefs.SetString(EventsKey, stored);
        run.Prefs.SetString(UserPropsKey, """{"9":{"Name":"__last_session__","Value":9}}""");
        using var log = new LogCapture();

        ZumbrelStorage.Initialize();

        // Exactly one warning is expected because the user properties text is readable; each map
        // loads independently of the other.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"ZUMBREL/ED\"", warning);
        Assert.Empty(ZumbrelStorage.Events!);
        Assert.Equal(["9"], ZumbrelStorage.UserProps!.Keys);
        // Failing to load leaves the stored text in place; only the write after the next change
        // overwrites it.
        Assert.Equal(stored, run.Prefs.GetString(EventsKey));

        ZumbrelStorage.PushEvent("10", Event("level_started", 10));
        run.RunSeconds(0.6);
        Assert.Equal("""{"10":{"Name":"level_started","Params":{},"Timestamp":10}}""", run.Prefs.GetString(EventsKey));
    }

    [Fact]
    public void Initialize_UnreadableUserPropsText_KeepsTheEventsAndStartsUserPropsEmpty()
    {
        using var run = new ZumbrelRun(null);
        run.Prefs.SetString(EventsKey, """{"1":{"Name":"a","Params":{},"Timestamp":1}}""");
        run.Prefs.SetString(UserPropsKey, """{"1":{"Name":["x"],"Value":1}}""");
        using var log = new LogCapture();

        ZumbrelStorage.Initialize();

        Assert.Contains("\"ZUMBREL/UP\"", Assert.Single(log.Warnings));
        Assert.Equal(["1"], ZumbrelStorage.Events!.Keys);
        Assert.Empty(ZumbrelStorage.UserProps!);
    }

    [Fact]
    public void Initialize_LoadedRecords_AreWrittenBackUnchanged_PrefixedKeysIncluded()
    {
        // The value 9007199254740993 is 2^53 + 1, which a double cannot represent, so it survives
        // the round trip only if whole numbers are not read as floating point.
        const string stored = """{"0012":{"Name":"level_started","Params":{"level_id":2,"big":9007199254740993,"neg":-4,"s":"x y"},"Timestamp":12},"012":{"Name":"b","Params":{},"Timestamp":12}}""";
        using var run = new ZumbrelRun(null);
        run.Prefs.SetString(EventsKey, stored);
        ZumbrelStorage.Initialize();

        // "12" is free and used as is, but "012" collides, then "0012" collides too, so the second
        // event lands on "00012". Removing those two keys leaves just the loaded records, and the
        // rewritten text must match the stored text exactly.
        ZumbrelStorage.PushEvent("12", Event("c", 12));
        ZumbrelStorage.PushEvent("012", Event("d", 12));
        ZumbrelStorage.RemoveEvents(["12", "00012"]);
        run.RunSeconds(0.6);

        Assert.Equal(["0012", "012"], ZumbrelStorage.Events!.Keys);
        Assert.Equal(stored, run.Prefs.GetString(EventsKey));
        Assert.IsType<long>(ZumbrelStorage.Events["0012"].Params!["level_id"]);
    }

    [Fact]
    public void Initialize_MissingMembers_LeaveEmptyFields_OtherMembersAreIgnored()
    {
        using var run = new ZumbrelRun(null);
        run.Prefs.SetString(EventsKey, """{"1":{"Extra":true},"2":{"Timestamp":2,"Name":"n"}}""");
        ZumbrelStorage.Initialize();

        // Absent members fall back to null, null and 0 without rejecting the record, unlike
        // members of the wrong type.
        Assert.Equal(new EventData(null, null, 0), ZumbrelStorage.Events!["1"]);
        Assert.Equal("n", ZumbrelStorage.Events["2"].Name);
        Assert.Equal(2, ZumbrelStorage.Events["2"].Timestamp);
    }

    [Fact]
    public void Remove_EveryRecord_StoresAnEmptyObject()
    {
        using var run = new ZumbrelRun(null);
        run.Prefs.SetString(EventsKey, """{"1":{"Name":"a","Params":{},"Timestamp":1},"2":{"Name":"b","Params":{},"Timestamp":2}}""");
        ZumbrelStorage.Initialize();

        ZumbrelStorage.RemoveEvents(["1"]);
        ZumbrelStorage.RemoveEvent("2");
        run.RunSeconds(0.6);

        // An emptied map is written as "{}"; the preference key is not deleted.
        Assert.Equal("{}", run.Prefs.GetString(EventsKey));
    }

    [Fact]
    public void Remove_KeysThatAreNotThere_RemovesNothingAndStillWrites()
    {
        using var run = new ZumbrelRun(null);
        ZumbrelStorage.Initialize();

        // Nothing was stored beforehand, so the "{}" texts below can only come from these
        // removals, which schedule a write even when no key matches.
        ZumbrelStorage.RemoveUserProps(["nope"]);
        ZumbrelStorage.RemoveEvents([]);
        run.RunSeconds(0.6);

        Assert.Equal("{}", run.Prefs.GetString(EventsKey));
        Assert.Equal("{}", run.Prefs.GetString(UserPropsKey));
    }

    [Fact]
    public void Push_ThreeChangesInABurst_GiveThreeWrites_EachOfTheWholeMap()
    {
        using var run = new ZumbrelRun(null, frameTime: TimeSpan.FromMilliseconds(10));
        ZumbrelStorage.Initialize();
        var writes = new List<(double At, string Text)>();
        double start = run.Host.Time.Seconds;
        // Runs one 10 ms frame and records any write with its time, then deletes the key so that
        // the next write can be detected even if its text is identical.
        void Step()
        {
            run.Runner.RunFrame();
            if (!run.Prefs.HasKey(EventsKey)) return;
            writes.Add((run.Host.Time.Seconds - start, run.Prefs.GetString(EventsKey)));
            run.Prefs.DeleteKey(EventsKey);
        }

        ZumbrelStorage.PushEvent("1", Event("a", 1));
        for (int i = 0; i < 10; i++) Step();
        ZumbrelStorage.PushEvent("2", Event("b", 2));
        for (int i = 0; i < 10; i++) Step();
        ZumbrelStorage.PushEvent("3", Event("c", 3));
        for (int i = 0; i < 80; i++) Step();

        Assert.Equal(3, writes.Count);
        // The pushes happen at 0, 0.1 and 0.2 s and each is written 0.5 s later, so a new push
        // neither postpones nor merges with an earlier write.
        Assert.Equal([0.5, 0.6, 0.7], writes.Select(w => Math.Round(w.At, 2)));
        // The map is serialized when the write falls due, not when it is scheduled: by 0.5 s all
        // three events are present, so even the first write contains event "3".
        Assert.All(writes, w => Assert.Equal(writes[0].Text, w.Text));
        Assert.Contains("\"3\":", writes[0].Text);
    }

    [Fact]
    public void Push_BeforeInitialize_Throws_AndStoresNothing()
    {
        using var run = new ZumbrelRun(null);

        Assert.Throws<InvalidOperationException>(() => ZumbrelStorage.PushEvent("1", Event("a", 1)));
        Assert.Throws<InvalidOperationException>(() => ZumbrelStorage.PushUserProp("1", new UserPropData("p", 1)));
        run.RunSeconds(1);

        Assert.Null(ZumbrelStorage.Events);
        Assert.False(run.Prefs.HasKey(EventsKey));
    }

    [Fact]
    public void CleanExit_WithinTheDebounceWindow_StillWritesThePendingMapsToTheFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // Leaving this block disposes the run after only 0.1 s, so the pending maps must be
        // flushed by the shutdown and not by the timer.
        using (var run = new ZumbrelRun(null, path))
        {
            ZumbrelStorage.Initialize();
            ZumbrelStorage.PushEvent("1", Event("level_completed", 1));
            ZumbrelStorage.PushUserProp("1", new UserPropData("__last_session__", 1L));
            run.RunSeconds(0.1);
        }

        // Reads through a fresh store, proving that the text reached the file and not just memory.
        var reopened = PreferenceStore.Open(path);
        Assert.Equal("""{"1":{"Name":"level_completed","Params":{},"Timestamp":1}}""", reopened.GetString(EventsKey));
        Assert.Equal("""{"1":{"Name":"__last_session__","Value":1}}""", reopened.GetString(UserPropsKey));
    }

    [Fact]
    public void HardKill_LosesOnlyWhatChangedInTheLastDebounceWindow()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // Declared without using so that no disposal flushes the pending write, unlike the clean
        // exit test.
        var run = new ZumbrelRun(null, path);
        ZumbrelStorage.Initialize();
        ZumbrelStorage.PushEvent("1", Event("kept", 1));
        // Two seconds let the first event reach the file; the 0.2 s after the second push stay
        // below the 0.5 s delay.
        run.RunSeconds(2);
        ZumbrelStorage.PushEvent("2", Event("lost", 2));
        run.RunSeconds(0.2);
        // No shutdown: the process is gone before the write of the second push is due.

        using var next = new ZumbrelRun(null, path);
        ZumbrelStorage.Initialize();

        Assert.Equal(["kept"], ZumbrelStorage.Events!.Values.Select(e => e.Name));
    }
}
