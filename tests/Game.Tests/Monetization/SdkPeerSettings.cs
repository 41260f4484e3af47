using OrvaneSdk.Core;

namespace Game.Tests.Monetization;

/// <summary>Points the analytics SDK's geolocation request at a loopback peer.</summary>
internal static class SdkPeerSettings
{
    public static void Apply(string geolocationUrl) => OrvaneSettings.GeolocationEndpoint = geolocationUrl;
}
