using Engine.Device;
using Engine.Prefs;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;
using OrvaneSdk.Core;

namespace Sdk.Tests.Support;

/// <summary>
/// A headless engine host on a fake clock with in-memory (or given) preferences, for SDK tests, and the SDK's
/// process-wide state made fresh: the facade reset, the device services scripted, the geolocation endpoint
/// set. Dispose it at the end of the test.
/// </summary>
public sealed class SdkTestHost : IDisposable
{
    /// <summary>Real time given to the loopback peer per frame while waiting on it.</summary>
    public static readonly TimeSpan RealPace = TimeSpan.FromMilliseconds(1);

    public SdkTestHost(PreferenceStore? prefs = null, string geolocationEndpoint = "", ScriptedDevice? device = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Host = new EngineHost(new EngineOptions { Clock = Clock, Prefs = prefs ?? PreferenceStore.InMemory() });
        Runner = new HeadlessRunner(Host, Clock);
        Device = device ?? new ScriptedDevice();
        Device.Install();
        OrvaneSettings.GeolocationEndpoint = geolocationEndpoint;
        Orvane.ResetForTests();
    }

    public ScriptedDevice Device { get; }

    public FakeTimeProvider Clock { get; }
    public EngineHost Host { get; }
    public HeadlessRunner Runner { get; }
    public PreferenceStore Prefs => Host.Prefs;

    /// <summary>Runs frames, pacing them on the wall clock, until the condition holds; fails the test otherwise.</summary>
    public void RunUntil(Func<bool> condition, double maxGameSeconds = 60, string? what = null)
    {
        if (!Runner.RunUntil(condition, maxGameSeconds, TimeSpan.FromSeconds(20), RealPace))
            Assert.Fail($"Timed out waiting for {what ?? "the condition"}.");
    }

    /// <summary>Runs frames until the task has ended and returns it (completed, faulted or cancelled).</summary>
    public T Await<T>(T task, double maxGameSeconds = 60) where T : Task
    {
        RunUntil(() => task.IsCompleted, maxGameSeconds, "the task");
        return task;
    }

    /// <summary>Runs frames until the task has ended and returns its value (its error is thrown).</summary>
    public TResult Result<TResult>(Task<TResult> task, double maxGameSeconds = 60)
    {
        Await(task, maxGameSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        OrvaneSettings.GeolocationEndpoint = "";
        DeviceServices.ResetToDefaults();
    }
}
