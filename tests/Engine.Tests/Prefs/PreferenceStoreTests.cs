/*
 * Exercises PreferenceStore against a real file in a temporary directory. Tests set values through
 * one store, have them written by Flush, by the host's frame loop or by a shutdown, then open a
 * second store on the same path, so what they read back has come from disk. Damaged files, a path
 * that can't be written and a killed process are covered too. Where timing matters, a fake clock
 * shared by the host and HeadlessRunner replaces real waiting.
 */
using System.Diagnostics;
using Engine.Prefs;
using Engine.Runtime;

namespace Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases don't see one another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesOfEachKind_RoundTripThroughTheFile_WithKeysKeptExactly()
    {
        // The keys differ in case, hold a slash and end in a space, so trimming or normalising
        // them on the way to disk would fail the asserts below.
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Level", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("@ORVANE_SDK/USER_PROPERTIES", "{\"a\":1}");
        store.SetString("Tutorial Complete ", "x");
        store.Flush();

        var again = PreferenceStore.Open(PrefsPath);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("{\"a\":1}", again.GetString("@ORVANE_SDK/USER_PROPERTIES"));
        Assert.True(again.HasKey("Tutorial Complete "));
        Assert.False(again.HasKey("Tutorial Complete"));
        // A value read as another kind gives the default.
        Assert.Equal(7, again.GetInt("volume", 7));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloat_IsWrittenAndReadBack_AlongWithTheOtherValues(float value)
    {
        // JSON has no number literal for NaN or the infinities, so a plain number writer would
        // fail here and could take "Level" down with it.
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Level", 3);
        store.SetFloat("odd", value);
        store.Flush();

        var again = PreferenceStore.Open(PrefsPath);
        // Assert.Equal treats NaN as equal to NaN, and the default of 1 shows up if the value was
        // lost.
        Assert.Equal(value, again.GetFloat("odd", 1f));
        Assert.Equal(3, again.GetInt("Level"));
    }

    [Fact]
    public void DeleteAll_EmptiesTheStore_OnceFlushed()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Cups", 2);
        // Puts "Cups" on disk first, so its absence at the end proves that the second flush wrote
        // the emptied store.
        store.Flush();
        store.DeleteAll();
        store.Flush();
        Assert.False(PreferenceStore.Open(PrefsPath).HasKey("Cups"));
    }

    /// <summary>
    /// The cases are a file cut off in mid-value, plain text, well-formed JSON with an unknown
    /// value kind, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Level\":{\"int\":")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"values\":{\"Level\":{\"color\":3}}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void TornOrGarbageFile_IsMovedAside_AndTheStoreStartsEmpty(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        // Has to start before Open, which logs the error while it reads.
        using var log = new LogCapture();
        var store = PreferenceStore.Open(PrefsPath);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(log.Errors, e => e.Contains("could not be read"));

        // The store must stay usable after the bad file is moved: the next flush creates a new one
        // at the same path.
        store.SetInt("Level", 2);
        store.Flush();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("Level"));
    }

    [Fact]
    public void FileThatIsAFolder_StartsEmpty_AndAFailedWriteIsLoggedAndKeptPending()
    {
        // A directory at the file's path makes both the read and the write fail.
        Directory.CreateDirectory(PrefsPath);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var store = PreferenceStore.Open(PrefsPath);
        Assert.Empty(store.Keys);
        using var host = new EngineHost(new EngineOptions { Clock = clock, Prefs = store });
        using var log = new LogCapture();

        store.SetInt("Level", 2);
        new HeadlessRunner(host, clock).RunSeconds(1.5); // the frame loop's write fails without stopping the loop
        Assert.Contains(log.Errors, e => e.Contains("could not be written"));
        // The failed write leaves the change pending and isn't counted in WriteCount, while the
        // value stays readable from memory.
        Assert.True(store.HasUnflushedChanges);
        Assert.Equal(2, store.GetInt("Level"));
        Assert.Equal(0, store.WriteCount);
        Assert.True(Directory.Exists(PrefsPath));
    }

    [Fact]
    public void GameStartsOnGarbagePrefs()
    {
        File.WriteAllText(PrefsPath, "garbage");
        using var log = new LogCapture();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var host = new EngineHost(new EngineOptions
        {
            Clock = clock,
            Prefs = PreferenceStore.Open(PrefsPath),
            Scenes = new BuildList().Add(new CodeScene("Boot", _ => new SceneObject("boot"))),
        });
        host.LoadSceneNow(0);
        new HeadlessRunner(host, clock).RunFrames(10);
        Assert.Equal("Boot", host.ActiveScene.Name);
        Assert.Equal(0, host.Prefs.GetInt("Level"));
    }

    [Fact]
    public void UnflushedChange_IsWrittenAboutASecondLater_ByTheFrameLoop()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var store = PreferenceStore.Open(PrefsPath);
        using var host = new EngineHost(new EngineOptions { Clock = clock, Prefs = store });
        var runner = new HeadlessRunner(host, clock);

        // The change is still unwritten after 0.9 s; the next 0.2 s bring the total to 1.1 s, past
        // the one-second delay.
        store.SetInt("Quibs", 5);
        runner.RunSeconds(0.9);
        Assert.False(File.Exists(PrefsPath));
        runner.RunSeconds(0.2);
        Assert.Equal(5, PreferenceStore.Open(PrefsPath).GetInt("Quibs"));
        Assert.Equal(1, store.WriteCount);
        runner.RunSeconds(3);
        Assert.Equal(1, store.WriteCount); // nothing new, nothing written
    }

    [Fact]
    public void CleanExit_RunsQuitHooksBeforeTheLastWrite()
    {
        var store = PreferenceStore.Open(PrefsPath);
        // No frame runs and nothing calls Flush, so the hook's value can reach the file only if
        // Shutdown writes after running the hooks.
        store.AddQuitHook(() => store.SetString("pending", "saved by hook"));
        using (var host = new EngineHost(new EngineOptions { Clock = TimeProvider.System, Prefs = store }))
            host.Shutdown();
        Assert.Equal("saved by hook", PreferenceStore.Open(PrefsPath).GetString("pending"));
    }

    [Fact]
    public void FlushedValue_SurvivesAChildProcessKilledRightAfter()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "ProcessProbe.dll");
        // Falls back to the probe's own build output: four levels up from
        // bin/<configuration>/<framework> is the folder holding both projects, and the parent
        // directory's name supplies the configuration.
        if (!File.Exists(probe))
            probe = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../ProcessProbe/bin",
                new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "ProcessProbe.dll"));
        var start = new ProcessStartInfo("dotnet", [probe, "write", PrefsPath, "Level", "4"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        try
        {
            // Blocks until the child reports its flush, so the kill can't come before the write. A
            // child that exits silently gives null and fails the assert.
            var line = child.StandardOutput.ReadLine();
            Assert.Equal("flushed", line);
        }
        finally
        {
            // Runs after a failed assert as well, so no child is left behind, and the wait makes
            // sure it has ended before the file is read and the directory deleted.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.Equal(4, PreferenceStore.Open(PrefsPath).GetInt("Level"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
