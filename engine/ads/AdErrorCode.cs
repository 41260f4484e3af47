namespace Engine.Ads;

/// <summary>Why a load or a show did not succeed.</summary>
public enum AdErrorCode
{
    /// <summary>The request came before the layer was initialised.</summary>
    NotInitialized,
    /// <summary>The request named no ad unit.</summary>
    InvalidRequest,
    /// <summary>No ad could be had for the unit (the setting that makes loads fail).</summary>
    NoFill,
    /// <summary>A show for a unit that has no loaded ad.</summary>
    AdNotReady,
    /// <summary>A show while another ad covers the window.</summary>
    AlreadyShowing,
}
