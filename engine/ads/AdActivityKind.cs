namespace Engine.Ads;

/// <summary>What happened in the ad layer, as kept in its recent history.</summary>
public enum AdActivityKind
{
    InitializeRequested,
    Initialized,
    LoadRequested,
    Loaded,
    LoadFailed,
    ShowRequested,
    Displayed,
    DisplayFailed,
    Clicked,
    RewardReceived,
    Hidden,
    DebuggerShown,
}
