using Engine.Runtime;
using OrvaneSdk.Zumbrel.Data;

namespace OrvaneSdk.Zumbrel;

// The collecting loop: one cycle, then a wait measured from the end of that cycle.
public static partial class Zumbrel
{
    /// <summary>The wait after a cycle: 4000 ms plus 4000 ms per failed cycle in a row, at most five of them.</summary>
    internal static int WaitAfterCycleMs(int errors) =>
        CollectingInterval + CollectingInterval * Math.Min(Math.Max(errors, 0), MaxCountedErrors);

    private static async Task RunDataCollecting()
    {
        int generation = _generation;
        _collectingRunning = true;
        while (true)
        {
            await CollectData();
            if (generation != _generation) return;
            await Task.Delay(TimeSpan.FromMilliseconds(WaitAfterCycleMs(_collectingErrorsCounter)), EngineHost.Current.Clock);
            if (generation != _generation || !_collectingRunning) return;
        }
    }

    private static async Task CollectData()
    {
        // Keys and records of each kind are taken in one go, with no wait in between.
        var events = ZumbrelStorage.Events!;
        var userProps = ZumbrelStorage.UserProps!;
        var eventsKeys = events.Keys.ToArray();
        var upKeys = userProps.Keys.ToArray();

        var steps = new List<Task<bool>>(2);
        if (eventsKeys.Length > 0)
        {
            var records = new EventData[eventsKeys.Length];
            for (int i = 0; i < eventsKeys.Length; i++) records[i] = events[eventsKeys[i]];
            steps.Add(UploadEvents(records, eventsKeys));
        }
        if (upKeys.Length > 0)
        {
            var records = new UserPropData[upKeys.Length];
            for (int i = 0; i < upKeys.Length; i++) records[i] = userProps[upKeys[i]];
            steps.Add(UploadUserProps(records, upKeys));
        }

        var results = await Task.WhenAll(steps);
        bool ok = true;
        foreach (var result in results) ok &= result;
        _collectingErrorsCounter = ok ? 0 : _collectingErrorsCounter + 1;
    }

    private static Task<bool> UploadEvents(EventData[] records, string[] keys) =>
        RunUploadStep(api => api.TryCollectEvents(records), () => ZumbrelStorage.RemoveEvents(keys));

    private static Task<bool> UploadUserProps(UserPropData[] records, string[] keys) =>
        RunUploadStep(api => api.TryCollectUserProps(records), () => ZumbrelStorage.RemoveUserProps(keys));

    /// <summary>One upload step: on success exactly the snapshot's keys go; a failure is logged and keeps them.</summary>
    private static async Task<bool> RunUploadStep(Func<ZumbrelApi, Task> upload, Action removeSent)
    {
        var api = _api!;
        int generation = _generation;
        try
        {
            await upload(api);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return false;
        }
        if (generation != _generation) return false;
        removeSent();
        return true;
    }

    private static void StopDataCollecting() => _collectingRunning = false;
}
