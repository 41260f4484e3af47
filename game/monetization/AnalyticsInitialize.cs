using Engine.Runtime;
using OrvaneSdk.Core;

/// <summary>
/// Starts the analytics SDK with the analytics token when its object starts, and lives on for the rest of the
/// process. It does not wait for the SDK, but writes a failed initialisation to the error log.
/// </summary>
public sealed class AnalyticsInitialize : Component
{
    internal const string StartLog = "1213";
    internal const string MalformedTokenError = "The analytics token is not 32 ASCII letters and digits; the analytics SDK was not initialised.";
    internal const string InitializationFailedError = "The analytics SDK failed to initialise: {0}";

    /// <summary>The analytics token, a build setting fixed when the component is made.</summary>
    private readonly string key = MonetizationSettings.Current.AnalyticsToken;

    /// <summary>
    /// The analytics SDK will not initialise in this process: its token was refused or its initialisation failed.
    /// </summary>
    public static bool HasFailed { get; private set; }

    protected override void Start()
    {
        Object.MarkPersistent();
        Log.Info(StartLog);
        // A malformed token would end up in a broken bearer header; refuse it without showing it.
        if (!MonetizationSettings.IsWellFormedAnalyticsToken(key))
        {
            HasFailed = true;
            Log.Error(MalformedTokenError);
            return;
        }
        Observe(Orvane.Initialize(key));
    }

    private static async void Observe(Task initialization)
    {
        try
        {
            await initialization;
        }
        catch (Exception e)
        {
            HasFailed = true;
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, InitializationFailedError, e.Message));
        }
    }

    /// <summary>Forgets the outcome of an earlier run in this process (tests run many in one).</summary>
    internal static void ResetProcessState() => HasFailed = false;
}
