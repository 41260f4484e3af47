using Engine.Runtime;

namespace Desktop.Demo;

public static partial class DemoScenes
{
    /// <summary>
    /// The game's start-up objects, as the boot scene holds them, so the demo runs the analytics SDK, the
    /// tracking client and the ad layer for real until the game's own scenes take over the window.
    /// </summary>
    internal static void AddStartUpObjects()
    {
        new SceneObject(nameof(AnalyticsInitialize)).AddComponent<AnalyticsInitialize>();
        new SceneObject(nameof(AdsInitialize)).AddComponent<AdsInitialize>();
        new SceneObject(nameof(Inter)).AddComponent<Inter>();
        new SceneObject(nameof(SessionAction)).AddComponent<SessionAction>();
    }
}
