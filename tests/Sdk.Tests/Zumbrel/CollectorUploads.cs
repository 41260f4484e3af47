using System.Text.Json;
using System.Text.Json.Nodes;
using Collector;
using OrvaneSdk.Core;
using OrvaneSdk.Zumbrel;

namespace Sdk.Tests.Zumbrel;

/// <summary>What the collector received, read the way a person would check it.</summary>
internal static class CollectorUploads
{
    public static IReadOnlyList<ReceivedRequest> Events(this CollectorServer server) => server.RequestsTo(ZumbrelApi.EventsPath);
    public static IReadOnlyList<ReceivedRequest> UserProps(this CollectorServer server) => server.RequestsTo(ZumbrelApi.UserPropertiesPath);

    public static JsonObject Json(this ReceivedRequest request) => JsonNode.Parse(request.Body)!.AsObject();

    /// <summary>The event names of one events upload, in body order.</summary>
    public static List<string> EventNames(this ReceivedRequest request) =>
        request.Json()["events"]!.AsArray().Select(e => (string)e!["event_name"]!).ToList();

    /// <summary>Every user-property object the collector kept, oldest upload first.</summary>
    public static List<JsonObject> AcceptedUserProperties(this CollectorServer server) =>
        server.Store.List(ZumbrelApi.UserPropertiesPath, 0, int.MaxValue).AsEnumerable().Reverse()
            .Select(r => JsonNode.Parse(r.Body)!["user_properties"]!.AsObject())
            .ToList();

    public static List<string> PropertyNames(this ReceivedRequest request) =>
        request.Json()["user_properties"]!.AsObject().Select(p => p.Key).ToList();

    /// <summary>Every event the collector kept, oldest upload first, as (name, time).</summary>
    public static List<(string Name, long Time)> AcceptedEvents(this CollectorServer server) =>
        server.Store.List(ZumbrelApi.EventsPath, 0, int.MaxValue).AsEnumerable().Reverse()
            .SelectMany(r => JsonNode.Parse(r.Body)!["events"]!.AsArray())
            .Select(e => ((string)e!["event_name"]!, (long)e["event_time_ms"]!))
            .ToList();

    /// <summary>A device value as the collector must see it in a body.</summary>
    public static string J(string? value) => value is null ? "null" : JsonSerializer.Serialize(value);

    /// <summary>The five default arguments as they open every body.</summary>
    public static string DefaultArgs()
    {
        var p = Orvane.DeviceProps;
        return $"\"platform\":{J(p.GetOS())},\"idfa\":{J(p.GetIDFA())},\"idfv\":{J(p.GetIDFV())},\"idfq\":{J(p.GetIDFQ())},\"appsflyer_uid\":\"\"";
    }

    /// <summary>The eight reserved user properties that close every "user_properties" object.</summary>
    public static string ReservedProperties()
    {
        var p = Orvane.DeviceProps;
        return $"\"__app_version__\":{J(p.GetAppVersion())},\"__device_type__\":{J(p.GetDeviceType())}," +
               $"\"__device_vendor__\":{J(p.GetDeviceVendor())},\"__device_country__\":{J(p.GetDeviceCountryCode())}," +
               $"\"__device_locale__\":{J(p.GetDeviceLocaleCode())},\"__os_version__\":{J(p.GetOSVersion())}," +
               $"\"__geo_city__\":{J(p.GetCity())},\"__geo_country__\":{J(p.GetCountry())}";
    }
}
