using Engine.Prefs;

namespace OrvaneSdk.Core.Utils;

/// <summary>
/// The SDK's view of the preferences: every key goes under "@ORVANE_SDK/", so the SDK's entries never meet
/// the game's own keys.
/// </summary>
/// <remarks>Nothing here flushes the store; the game's own flushes (and the store's automatic write) make the
/// values durable.</remarks>
public static class Storage
{
    private static readonly string StoragePrefix = "@ORVANE_SDK";

    public static string GetString(string key) => Prefs.GetString(GetKey(key), "");
    public static void SetString(string key, string value) => Prefs.SetString(GetKey(key), value);

    public static int GetInt(string key) => Prefs.GetInt(GetKey(key), 0);
    public static void SetInt(string key, int value) => Prefs.SetInt(GetKey(key), value);

    public static float GetFloat(string key) => Prefs.GetFloat(GetKey(key), 0f);
    public static void SetFloat(string key, float value) => Prefs.SetFloat(GetKey(key), value);

    /// <summary>True when the stored integer is not 0.</summary>
    public static bool GetBool(string key) => Prefs.GetInt(GetKey(key), 0) != 0;

    /// <summary>Stores a bool as the integer 1 or 0 (the store has no bool kind).</summary>
    public static void SetBoot(string key, bool value) => Prefs.SetInt(GetKey(key), value ? 1 : 0);

    // Plain concatenation: sub-keys such as "DP_IDS/IDFQ" carry their own "/".
    private static string GetKey(string key) => StoragePrefix + "/" + key;

    internal static string GetKeyForTests(string key) => GetKey(key);
}
