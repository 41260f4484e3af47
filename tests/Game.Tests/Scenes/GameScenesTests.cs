/*
 * Checks the shipped scene list against an engine host on a fake clock. One test validates each
 * scene and expects no logged error, the other builds scene 0 and looks for the four start-up
 * objects.
 */
using Engine.Runtime;
using Engine.Runtime.SceneData;
using Game.Scenes;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Scenes;

public sealed class GameScenesTests
{
    [Fact]
    public void EveryShippedScene_LoadsWithoutError()
    {
        var scenes = GameScenes.Load();
        using var log = new LogCapture();
        using var host = new EngineHost(new EngineOptions { Clock = new FakeTimeProvider(), Scenes = scenes });
        for (int i = 0; i < scenes.Count; i++)
            ((JsonScene)scenes[i]).Validate(host);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BootScene_HoldsTheStartUpObjects_AtBuildIndexZero()
    {
        var scenes = GameScenes.Load();
        Assert.Equal("Boot", scenes[0].Name);
        using var host = new EngineHost(new EngineOptions { Clock = new FakeTimeProvider(), Scenes = scenes });
        var created = scenes[0].Build(host);
        // The order matters, because the component checks below pick objects by position.
        Assert.Equal(["AnalyticsInitialize", "AdsInitialize", "Inter", "SessionAction"], created.Select(o => o.Name));
        Assert.NotNull(created[0].GetComponent<AnalyticsInitialize>());
        Assert.NotNull(created[1].GetComponent<AdsInitialize>());
        Assert.NotNull(created[2].GetComponent<Inter>());
        Assert.NotNull(created[3].GetComponent<SessionAction>());
    }
}
