namespace Game.Tests.Monetization;

/// <summary>Forgets the process-wide state of game events and ads, as a new process would start.</summary>
internal static class MonetizationProcess
{
    public static void Reset()
    {
        Inter.ResetProcessState();
        SessionAction.ResetProcessState();
        AnalyticsInitialize.ResetProcessState();
        MonetizationSettings.Current = TestSettings.With();
    }
}
