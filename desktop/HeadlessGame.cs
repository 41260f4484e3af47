using Engine.Audio;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Desktop;

/// <summary>Runs the game without a window on a fake clock that starts at the real time of day.</summary>
internal static class HeadlessGame
{
    public static int Run(GameLaunch launch)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var signals = launch.CatchStopSignals();
        using var audio = new NullAudioDevice();
        using var host = launch.CreateHost(clock, audio, input: null);
        var runner = new HeadlessRunner(host, clock);
        bool paced = launch.Options.Seconds is null;
        while (!launch.StopRequested && !launch.TimeIsUp(host))
        {
            runner.RunFrame();
            // Without a time limit nothing would end the run, so keep to real time instead of spinning.
            if (paced) Thread.Sleep(runner.FrameTime);
        }
        host.Shutdown();
        return Program.ExitOk;
    }
}
