namespace Keepfall.Networks.Cobalt;

public enum CobaltInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
    NoConnection,
}

public enum CobaltLoadError
{
    Unknown,
    InitializeFailed,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum CobaltShowError
{
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a shown placement ended: watched to the end, skipped, or the network could not tell.</summary>
public enum CobaltShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

/// <summary>The kind of ad a placement serves, as set up with the network.</summary>
public enum CobaltPlacementKind
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>Told when the network has started, or could not.</summary>
public interface ICobaltInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(CobaltInitializationError error, string message);
}

/// <summary>Told when a placement has loaded, or could not.</summary>
public interface ICobaltLoadListener
{
    void OnCobaltAdsAdLoaded(string placementId);

    void OnCobaltAdsFailedToLoad(string placementId, CobaltLoadError error, string message);
}

/// <summary>Told how a shown placement fares.</summary>
public interface ICobaltShowListener
{
    void OnCobaltAdsShowFailure(string placementId, CobaltShowError error, string message);

    void OnCobaltAdsShowStart(string placementId);

    void OnCobaltAdsShowClick(string placementId);

    void OnCobaltAdsShowComplete(string placementId, CobaltShowCompletionState completionState);
}
