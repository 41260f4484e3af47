using Engine.Prefs;
using Engine.Runtime;

namespace Desktop;

/// <summary>What a run of the game starts from: the options, the settings, the build list and the preferences.</summary>
internal sealed record GameLaunch(DesktopOptions Options, Settings Settings, BuildList Scenes, PreferenceStore Prefs)
{
    /// <summary>Set from another thread (Ctrl+C, a termination signal) to end the loop cleanly.</summary>
    public volatile bool StopRequested;

    /// <summary>Makes the host, its systems and the first scene.</summary>
    public EngineHost CreateHost(TimeProvider clock, Engine.Audio.IAudioDevice audio)
    {
        var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = Scenes, Prefs = Prefs });
        host.AddSystem(new Engine.Audio.AudioSystem(audio));
        host.LoadSceneNow(Options.Scene);
        return host;
    }

    /// <summary>Whether the run has reached its game-time limit.</summary>
    public bool TimeIsUp(EngineHost host) => Options.Seconds is double limit && host.Time.Seconds >= limit;

    /// <summary>Ends the loop cleanly on Ctrl+C or a termination signal, so the preferences are written.</summary>
    public IDisposable CatchStopSignals()
    {
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            StopRequested = true;
        }
        Console.CancelKeyPress += OnCancel;
        var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            StopRequested = true;
        });
        return new Unsubscribe(() =>
        {
            Console.CancelKeyPress -= OnCancel;
            term.Dispose();
        });
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
