using System.Collections;
using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Ads;

/// <summary>
/// Interstitial adverts: one is requested at start-up and shown at an advert occasion (a visit to the
/// options screen) when the pacing counter allows it and 90 seconds have passed since the last one; the
/// next one is requested when those 90 seconds end.
/// </summary>
/// <remarks>
/// The app raises the occasions (<see cref="ShowAdMob"/>); nothing else here is called from gameplay. The
/// advertising SDK delivers its load callback on the main thread. With the option "Adverts" at "No"
/// nothing is requested or shown until it is "Yes" again. Main thread only.
/// </remarks>
public sealed class Interstitials(IAdSdk adSdk, string adUnitId, Scheduler scheduler, ILog log, SettingsStore? settings = null)
{
    private const int AdThreshold = 6;
    private const float AdPacingSeconds = 90f;

    /// <summary>The ad unit that is loaded: configuration, never changed at run time.</summary>
    public string _adUnitId { get; } = adUnitId;

    /// <summary>The advertising SDK.</summary>
    public IAdSdk AdSdk { get; } = adSdk;

    /// <summary>The advert loaded, if any; owned here until the next request destroys it.</summary>
    public IInterstitialAd? _interstitialAd { get; private set; }

    /// <summary>The pacing counter.</summary>
    public int adMobId { get; private set; } = 9;

    /// <summary>Whether the pacing interval has passed, so an advert may show.</summary>
    public bool adPossibility { get; private set; } = true;

    /// <summary>Whether adverts may be requested and shown ("Adverts", stored as showAdverts).</summary>
    public bool showAdverts { get; private set; } = true;

    /// <summary>The stored "Adverts" choice, once at start-up, before the first request.</summary>
    public void ReadSettings()
    {
        if (settings != null)
        {
            showAdverts = settings.Read(Stored.showAdverts);
        }
    }

    /// <summary>"Adverts" changed, stored: "No" lets go of the advert held; "Yes" requests one when none is held and one may show.</summary>
    public void ChangeShowAdverts(bool show)
    {
        showAdverts = show;
        settings?.Write(Stored.showAdverts, show);
        if (!show && _interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        else if (show && _interstitialAd == null && adPossibility)
        {
            LoadInterstitial();
        }
    }

    /// <summary>Initialises the SDK; its completion callback does nothing.</summary>
    public void InitializeAds() => AdSdk.Initialize(_ => { });

    /// <summary>Discards the current advert and requests a new one, unless adverts are turned off.</summary>
    public void LoadInterstitial()
    {
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }

        if (!showAdverts)
        {
            return;
        }

        var request = new AdRequest();
        AdSdk.LoadInterstitial(_adUnitId, request, OnInterstitialLoaded);
    }

    /// <summary>One advert occasion: may show the held advert, paced by the counter and the timer.</summary>
    public void ShowAdMob()
    {
        if (!showAdverts)
        {
            return;
        }

        adMobId++;
        if (adMobId >= AdThreshold)
        {
            if (adPossibility && _interstitialAd != null && _interstitialAd.CanShowAd())
            {
                log.Info("Showing interstitial ad.");
                _interstitialAd.Show();
                adPossibility = false;
                adMobId = 0;
                scheduler.Start(AdPossibilityTimer());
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

    private void OnInterstitialLoaded(IInterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            // Adverts the user turned off are no failure to report.
            if (error?.Domain != AdError.TurnedOffDomain)
            {
                log.Error("interstitial ad failed to load an ad with error : " + error);
            }

            return;
        }

        log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        _interstitialAd = ad;
    }
}
