using TwinKeys.Platform.Ads;

namespace TwinKeys.Tests.TestSupport;

/// <summary>
/// An advert service that answers at once: every request fills (or, with <paramref name="fill"/> false, fails
/// with or without an error object), and every advert it hands out is kept for the test to look at.
/// </summary>
internal sealed class FakeAdSdk(bool fill = true, bool errorObject = true) : IAdSdk
{
    public List<string> Requests { get; } = [];
    public List<FakeAd> Ads { get; } = [];
    public bool Initialized { get; private set; }

    /// <summary>Called as an advert is shown, before it reports being opened.</summary>
    public Action? OnShow { get; set; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Initialized = true;
        onComplete(new InitializationStatus("fake", true, ""));
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded)
    {
        Requests.Add(adUnitId);
        if (!fill)
        {
            onLoaded(null, errorObject ? new LoadAdError(3, "No fill.", null, "test") : null);
            return;
        }

        var ad = new FakeAd(this, $"resp-{Requests.Count}");
        Ads.Add(ad);
        onLoaded(ad, null);
    }
}

/// <summary>An advert of <see cref="FakeAdSdk"/>: shows once, and only while showable and not destroyed.</summary>
internal sealed class FakeAd(FakeAdSdk sdk, string response) : IInterstitialAd
{
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public int Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public bool Showable { get; set; } = true;

    public bool CanShowAd() => Showable && !Destroyed && Shown == 0;

    public void Show()
    {
        Shown++;
        sdk.OnShow?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        _ = OnAdFullScreenContentClosed;
        _ = OnAdFullScreenContentFailed;
    }

    public void Destroy() => Destroyed = true;

    public ResponseInfo GetResponseInfo() => new(response, "fake", "c", TimeSpan.Zero);

    public override string ToString() => response;
}
