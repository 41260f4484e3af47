using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Prefs;
using Engine.Runtime;
using Engine.UI;

namespace Desktop;

/// <summary>What a run of the game starts from: the options, the settings, the build list and the preferences.</summary>
internal sealed record GameLaunch(DesktopOptions Options, Settings Settings, BuildList Scenes, PreferenceStore Prefs)
{
    /// <summary>Set from another thread (Ctrl+C, a termination signal) to end the loop cleanly.</summary>
    public volatile bool StopRequested;

    /// <summary>Makes the host, its systems and the first scene.</summary>
    public EngineHost CreateHost(TimeProvider clock, IAudioDevice audio, IInputDevice? input)
    {
        var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = Scenes, Prefs = Prefs });
        // Input first: the UI routes the pointers that the input layer has just read.
        host.AddSystem(new InputSystem(input));
        host.AddSystem(new Rendering.CameraViewport());
        host.AddSystem(new UISystem());
        host.AddSystem(new AudioSystem(audio));
        host.AddSystem(new PhysicsSystem());
        GameWiring.InstallAds(host);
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
