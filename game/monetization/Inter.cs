using Engine.Ads;
using Engine.Runtime;

/// <summary>
/// The interstitial service: one persistent copy per process, reached through <see cref="_instance"/>. It keeps
/// an interstitial loaded, shows one on every second <see cref="SetNewTry"/>, loads again after every show,
/// close and display failure, and retries failed loads with exponential back-off.
/// </summary>
public sealed class Inter : Component
{
    /// <summary>Tries between two show requests.</summary>
    public const int TriesPerShow = 2;

    /// <summary>The back-off stops growing at 2^6 = 64 s.</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>The copy that is the service; null until the first copy starts.</summary>
    public static Inter? _instance { get; private set; }

    private readonly string adUnitId = MonetizationSettings.Current.InterstitialAdUnitId;
    private int m_tries;
    private int retryAttempt;

    protected override void Start()
    {
        Object.MarkPersistent();
        if (Component.IsAlive(_instance) && _instance != this)
        {
            // A later copy registers nothing: the earlier copy stays the service.
            Destroy(Object);
            return;
        }
        _instance = this;
        InitializeInterstitialAds();
    }

    /// <summary>Counts one try; every second try asks for an interstitial.</summary>
    public void SetNewTry()
    {
        m_tries++;
        if (m_tries < TriesPerShow) return;
        ShowInter();
        m_tries = 0;
    }

    /// <summary>Adds the six ad-event handlers and asks for the first load.</summary>
    public void InitializeInterstitialAds()
    {
        var ads = AdMediation.Interstitials;
        ads.Loaded.Add(OnInterstitialLoadedEvent);
        ads.LoadFailed.Add(OnInterstitialLoadFailedEvent);
        ads.Displayed.Add(OnInterstitialDisplayedEvent);
        ads.Clicked.Add(OnInterstitialClickedEvent);
        ads.Hidden.Add(OnInterstitialHiddenEvent);
        ads.DisplayFailed.Add(OnInterstitialAdFailedToDisplayEvent);
        LoadInterstitial();
    }

    private void ShowInter()
    {
        // No readiness test: the SDK answers a show without an ad with a display failure, which loads again.
        AdMediation.Interstitials.Show(adUnitId);
        LoadInterstitial();
    }

    // Also the target of the delayed retry, by name.
    private void LoadInterstitial() => AdMediation.Interstitials.Load(adUnitId);

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError errorInfo)
    {
        retryAttempt++;
        double retryDelay = Math.Pow(2, Math.Min(MaxRetryExponent, retryAttempt));
        Invoke(nameof(LoadInterstitial), (float)retryDelay);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) => OrvaneAppEventsSender.InterStartet_event();

    // Reported on the click, not on the close.
    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) => OrvaneAppEventsSender.InterCompleted_event();

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo) => LoadInterstitial();

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError errorInfo, AdInfo adInfo) => LoadInterstitial();

    /// <summary>Forgets the service of an earlier run in this process (tests run many in one).</summary>
    internal static void ResetProcessState() => _instance = null;
}
