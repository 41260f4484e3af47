namespace OrvaneSdk.Core;

/// <summary>Settings of the analytics SDK that the application supplies before the SDK is first used.</summary>
public static class OrvaneSettings
{
    /// <summary>
    /// The public IP-geolocation endpoint: a plain-HTTP URL whose path is "/json", answering a GET with a JSON
    /// object carrying "countryCode" and "city". Empty until the application sets it; an empty endpoint makes
    /// the lookup fail, which the SDK logs and gets past.
    /// </summary>
    public static string GeolocationEndpoint { get; set; } = "";
}
