using Engine.Runtime;
using OrvaneSdk.Core.DeviceProperties;
using OrvaneSdk.Core.UserProperties;

namespace OrvaneSdk.Core;

/// <summary>
/// The analytics SDK's entry point: initialised once per process with the analytics token, it holds the
/// token, the device properties and the user properties for the whole process.
/// </summary>
/// <remarks>
/// A failed initialisation leaves the SDK in its initialising state for the rest of the run: later calls
/// only warn, and the tracking client refuses to start. The token is never logged.
/// </remarks>
public static class Orvane
{
    public const string AlreadyInitializedWarning = "SDK already initialized";
    public const string InProgressWarning = "Initialization already in progress";

    private static bool _initializationInProgress;
    private static bool _isInitialized;
    private static string? _token;
    private static DeviceProps _deviceProps;
    private static UserProps _userProps;

    static Orvane()
    {
        _initializationInProgress = false;
        _isInitialized = false;
        _deviceProps = new DeviceProps();
        _userProps = new UserProps();
    }

    public static bool IsInitialized => _isInitialized;
    public static string? Token => _token;
    public static DeviceProps DeviceProps => _deviceProps;
    public static UserProps UserProps => _userProps;

    /// <summary>
    /// Initialises the SDK: loads the user properties, collects the device properties and ends when the
    /// geolocation lookup has ended. A call while initialising or after success only warns.
    /// </summary>
    /// <param name="token">The analytics token, stored as given: an empty or absent token is accepted too.</param>
    public static async Task Initialize(string? token)
    {
        if (_isInitialized)
        {
            Log.Warning(AlreadyInitializedWarning);
            return;
        }
        if (_initializationInProgress)
        {
            Log.Warning(InProgressWarning);
            return;
        }
        _initializationInProgress = true;
        _token = token;

        _userProps.Initialize();
        await _deviceProps.Initialize();

        _initializationInProgress = false;
        _isInitialized = true;
    }

    /// <summary>Sets where the attribution id comes from, replacing any earlier source.</summary>
    public static void SetAppsFlyerIdGetter(Func<string?>? getter) => _deviceProps.SetAppsFlyerIdGetter(getter);

    /// <summary>Puts the SDK back to the state of a fresh process (tests only).</summary>
    internal static void ResetForTests()
    {
        _initializationInProgress = false;
        _isInitialized = false;
        _token = null;
        _deviceProps = new DeviceProps();
        _userProps = new UserProps();
        UserPropsStorage.ResetForTests();
    }
}
