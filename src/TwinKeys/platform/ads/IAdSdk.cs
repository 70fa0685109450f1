using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Platform.Ads;

/// <summary>
/// An ads SDK, shaped like a mobile one. Call it on the main thread. Every callback it makes (initialisation,
/// load, and the ad's full-screen events) is posted to the <see cref="MainThreadQueue"/> it was given, so
/// callbacks run inside <see cref="MainThreadQueue.RunPending"/>, on the main thread, never on a worker.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called once, through the main-thread queue.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>
    /// Asks for an interstitial for <paramref name="adUnitId"/>. <paramref name="onLoaded"/> is called exactly
    /// once, through the main-thread queue, with either an ad (and a null error) or an error (and a null ad).
    /// Never throws for a failed load.
    /// </summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);
}

/// <summary>A loaded full-screen advert. It can be shown once. Use it on the main thread.</summary>
public interface IInterstitialAd
{
    /// <summary>Raised (through the main-thread queue) when the ad has covered the screen.</summary>
    event Action? OnAdFullScreenContentOpened;

    /// <summary>Raised (through the main-thread queue) when the user has closed the ad.</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>Raised (through the main-thread queue) when <see cref="Show"/> could not show the ad.</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Whether <see cref="Show"/> would show the ad: false once it was shown or destroyed.</summary>
    bool CanShowAd();

    /// <summary>Covers the screen with the ad now; when it cannot, raises <see cref="OnAdFullScreenContentFailed"/>.</summary>
    void Show();

    /// <summary>Releases the ad; it can no longer be shown. Closes it if it is on screen.</summary>
    void Destroy();

    ResponseInfo GetResponseInfo();
}
