/*
 * Covers starting the ad layer: the key, the delayed completion event and the static facade. A
 * test adds handlers, calls StartLayer or Initialize, and then runs frames, since completion is
 * raised by a later frame and not inside the call. Captured log entries show what is reported and
 * that the key stays out of it.
 */
using Engine.Ads;
using Engine.Runtime;

namespace Engine.Tests.Ads;

public class AdLayerInitializationTests
{
    /// <summary>
    /// Handlers run in the order they were added, and one added twice runs twice, giving a, a, b.
    /// </summary>
    [Fact]
    public void Initialize_RaisesCompletionAMomentLater_OncePerTimeEachHandlerWasAdded()
    {
        using var f = new AdLayerFixture();
        var calls = new List<(string Who, double At, int Thread)>();
        Action<AdSdkConfiguration> a = _ => calls.Add(("a", f.Now, Environment.CurrentManagedThreadId));
        f.Ads.InitializationCompleted.Add(a);
        f.Ads.InitializationCompleted.Add(a);
        f.Ads.InitializationCompleted.Add(_ => calls.Add(("b", f.Now, Environment.CurrentManagedThreadId)));

        f.StartLayer();
        // Right after the call the layer is initialising but not initialised, and the two flags
        // swap when completion arrives.
        Assert.Empty(calls);
        Assert.False(f.Ads.IsInitialized);
        Assert.True(f.Ads.IsInitializing);

        f.Runner.RunSeconds(1);

        Assert.Equal(["a", "a", "b"], calls.Select(c => c.Who));
        // No frame ran before StartLayer, so game time started at zero and the recorded time
        // equals the delay itself.
        Assert.All(calls, c => Assert.Equal(AdMediationOptions.DefaultInitializationDelaySeconds, c.At, 6));
        Assert.All(calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.Thread));
        Assert.True(f.Ads.IsInitialized);
        Assert.False(f.Ads.IsInitializing);
    }

    /// <summary>
    /// Completion is not replayed for late handlers; code that subscribes late has to check
    /// IsInitialized.
    /// </summary>
    [Fact]
    public void AddingAHandler_AfterCompletion_DoesNotCallIt_UntilTheNextInitialisation()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.Runner.RunSeconds(1);
        int calls = 0;
        f.Ads.InitializationCompleted.Add(_ => calls++);
        f.Runner.RunSeconds(1);
        Assert.Equal(0, calls);

        // The key from StartLayer is still held, so a second call needs no new one and raises the
        // event again.
        f.Ads.Initialize();
        f.Runner.RunSeconds(1);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A refused request leaves IsInitializeRequested false, which is what later loads and shows
    /// are judged by.
    /// </summary>
    [Fact]
    public void Initialize_WithoutKey_LogsAnErrorAndNeverCompletes()
    {
        using var f = new AdLayerFixture();
        int calls = 0;
        f.Ads.InitializationCompleted.Add(_ => calls++);
        f.Ads.Initialize();
        f.Runner.RunSeconds(2);
        Assert.Equal(0, calls);
        Assert.False(f.Ads.IsInitializeRequested);
        Assert.Contains("The ad SDK key is not set; the ad SDK was not initialised.", f.Logs.Errors);
    }

    /// <summary>
    /// The last three cases have the full 86 characters, so a length check alone would accept them;
    /// the final newline, '=' or accented letter must be caught by the character check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnop")] // one short
    [InlineData("k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopqr")] // one long
    [InlineData("k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnop\n")]
    [InlineData("k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnop=")]
    [InlineData("k3Y_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopé")]
    public void SetSdkKey_Malformed_IsRefusedWithAnErrorThatDoesNotShowIt(string key)
    {
        using var f = new AdLayerFixture();
        f.Ads.SetSdkKey(key);
        Assert.False(f.Ads.HasSdkKey);
        var error = Assert.Single(f.Logs.Errors);
        // Every string contains the empty string, so this check would fail for the empty key.
        if (key.Length > 0) Assert.DoesNotContain(key, error);
    }

    [Fact]
    public void WellFormedKey_IsAccepted_AndNeverLogged()
    {
        using var f = new AdLayerFixture();
        f.StartLayer();
        f.Runner.RunSeconds(1);
        Assert.True(f.Ads.HasSdkKey);
        Assert.Empty(f.Logs.Errors);
        // Searches entries of all levels, not just errors.
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains(AdLayerFixture.Key));
    }

    /// <summary>
    /// Installing twice on one host returns the existing layer and does not make a second.
    /// </summary>
    [Fact]
    public void Facade_UsesTheLayerOfTheCurrentHost_AndMakesOneWhenMissing()
    {
        using var f = new AdLayerFixture();
        Assert.Same(f.Ads, AdMediation.Current);
        Assert.Same(f.Ads, AdMediation.Install(f.Host));

        // Creating another host makes it the current one. It has no ad layer yet, so reading
        // Current creates one and registers it as a system of that host.
        using var other = new EngineHost(new EngineOptions { Clock = f.Clock });
        var made = AdMediation.Current;
        Assert.NotSame(f.Ads, made);
        Assert.Same(made, other.GetSystem<AdMediationSystem>());
    }
}
