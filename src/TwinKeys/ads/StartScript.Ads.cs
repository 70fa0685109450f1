using System.Collections;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.App;

// Interstitial adverts: one is requested at start-up and shown at an advert occasion (entering the
// options screen) when the pacing counter allows it and 90 seconds have passed since the last one; the
// next one is requested when those 90 seconds end.
public sealed partial class StartScript
{
    private const int AdThreshold = 6;
    private const float AdPacingSeconds = 90f;

    /// <summary>The advertising SDK; assigned with the scene.</summary>
    public IAdSdk adSdk = null!;

    /// <summary>The ad unit that is loaded: configuration, never changed at run time.</summary>
    public string _adUnitId = AppOptions.DefaultAdUnit;

    public IInterstitialAd? _interstitialAd;
    public int adMobId = 9;
    public bool adPossibility = true;

    private void InitializeAds() => adSdk.Initialize(_ => { });

    /// <summary>Discards the current advert and requests a new one.</summary>
    public void LoadInterstitial()
    {
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }

        var request = new AdRequest();
        adSdk.LoadInterstitial(_adUnitId, request, OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(IInterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            // Adverts the user turned off are no failure to report.
            if (error?.Domain != AdError.TurnedOffDomain)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + error);
            }

            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        _interstitialAd = ad;
    }

    /// <summary>One advert occasion: may show the held advert, paced by the counter and the timer.</summary>
    public void ShowAdMob()
    {
        adMobId++;
        if (adMobId >= AdThreshold)
        {
            if (adPossibility && _interstitialAd != null && _interstitialAd.CanShowAd())
            {
                Log.Info("Showing interstitial ad.");
                _interstitialAd.Show();
                adPossibility = false;
                adMobId = 0;
                StartCoroutine(AdPossibilityTimer());
            }
        }
        else if (adPossibility)
        {
            adMobId++;
        }
    }

    /// <summary>Ninety seconds after a show: request the next advert and allow showing again.</summary>
    public IEnumerator AdPossibilityTimer()
    {
        yield return new WaitForSeconds(AdPacingSeconds);
        LoadInterstitial();
        adPossibility = true;
    }
}
