using Engine.Device;
using Engine.Runtime;
using OrvaneSdk.Core.Utils;

namespace OrvaneSdk.Core.DeviceProperties.Providers;

/// <summary>The advertising id, the device id and the install id.</summary>
public sealed class DeviceIdsPropsProvider
{
    public const string StoragePrefix = "DP_IDS";
    public const string kIdfa = "IDFA";
    public const string kIdfq = "IDFQ";

    private const string AdvertisingIdClass = "com.google.android.gms.ads.identifier.AdvertisingIdClient";
    private const int InstallIdBytes = 16;

    private string? _idfa;
    private string? _idfv;
    private string? _idfq;

    /// <summary>The advertising id; while none is known, every read asks the preference and the OS again.</summary>
    public string? Idfa
    {
        get
        {
            if (string.IsNullOrEmpty(_idfa)) CollectIdfa();
            return _idfa;
        }
    }

    public string? Idfv => _idfv;
    public string? Idfq => _idfq;

    /// <summary>Collects the three ids. Nothing in it waits, so the task has ended when the call returns.</summary>
    public async Task CollectProps()
    {
        CollectIdfv();
        CollectIdfq();
        await CollectIdfa();
    }

    private void CollectIdfv() => _idfv = DeviceServices.DeviceUniqueIdentifier;

    private void CollectIdfq()
    {
        var key = GetStorageKey(kIdfq);
        _idfq = Storage.GetString(key);
        // A stored id is used as it is, even when it is not GUID text: it is this install's identity.
        if (!string.IsNullOrEmpty(_idfq)) return;

        Span<byte> bytes = stackalloc byte[InstallIdBytes];
        var random = DeviceServices.Random;
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.Next(0, 256);
        // The GUID's text form puts the first three groups little-endian (b3 b2 b1 b0, b5 b4, b7 b6) and sets
        // no version bits of its own, which is the layout of the id.
        _idfq = new Guid(bytes).ToString("D");
        Storage.SetString(key, _idfq);
    }

    private Task CollectIdfa()
    {
        _idfa = Storage.GetString(GetStorageKey(kIdfa));
        if (!string.IsNullOrEmpty(_idfa)) return Task.CompletedTask;
        try
        {
            var bridge = DeviceServices.OsBridge;
            var info = bridge.CallStatic(AdvertisingIdClass, "getAdvertisingIdInfo", bridge.CurrentActivity)
                       ?? throw new OsBridgeException("The OS returned no advertising id info");
            _idfa = (string?)bridge.Call(info, "getId");
        }
        catch (Exception e)
        {
            // Without an advertising-id service the SDK goes on with an empty id.
            Log.Info(e.Message);
        }
        return Task.CompletedTask;
    }

    private static string GetStorageKey(string key) => StoragePrefix + "/" + key;
}
