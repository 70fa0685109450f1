/*
 * Checks when the app requests, shows and lets go of full-screen adverts, using a headless app
 * with a fake advert SDK. Most tests call Create, treat a call to ShowAdMob as one occasion on
 * which an advert may appear, and move the clock with Wait. They then compare the app's side (the
 * occasion counter adMobId, the flag adPossibility and the advert held) with the SDK's side
 * (requests made, times shown, adverts destroyed). A show resets the counter and starts a wait of
 * ninety seconds, after which the next advert is requested.
 */
using TwinKeys.App;
using TwinKeys.Platform.Ads;
using TwinKeys.Tests.TestSupport;

namespace TwinKeys.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void StartupRequestsOneAdvertAndLogsTheResponse()
    {
        var (h, sdk) = Create();
        Assert.Equal(["twinkeys-house-interstitial"], sdk.Requests);
        Assert.True(sdk.Initialized);
        Assert.Equal(["Interstitial ad loaded with response : Response ID: resp-1, Adapter: fake, Creative: c, Latency: 0 ms"], h.Log.Infos);
        Assert.NotNull(h.C.Adverts._interstitialAd);
    }

    [Theory]
    [InlineData(true, "interstitial ad failed to load an ad with error : Code: 3, Message: No fill., Domain: test")]
    [InlineData(false, "interstitial ad failed to load an ad with error : ")]
    public void FailedLoadWritesOneErrorLineAndNothingIsEverShown(bool withError, string line)
    {
        // Without an error object the log line still appears, but ends after the colon.
        var (h, sdk) = Create(fill: false, errorObject: withError);
        Assert.Equal([line], h.Log.Errors);
        // Ten occasions would take the counter past six, so a missing show is due to the missing
        // advert and not to pacing. The single request below also proves that occasions do not
        // retry a failed load.
        for (int i = 0; i < 10; i++)
        {
            h.C.Adverts.ShowAdMob();
        }

        Assert.Null(h.C.Adverts._interstitialAd);
        Assert.DoesNotContain("Showing interstitial ad.", h.Log.Infos);
        Assert.Single(sdk.Requests);
    }

    /// <summary>Adverts the user turned off fail every load, and say nothing about it.</summary>
    [Fact]
    public void AdvertsTurnedOffLoadNothingAndSayNothing()
    {
        var h = HeadlessApp.Create(customise: p => p with { Ads = queue => new NoFillAdSdk(queue) });
        // Half a second of frames gives a failure that comes through the queue time to arrive, so
        // the empty logs are not just read too early.
        h.Run(0.5);
        for (int i = 0; i < 10; i++)
        {
            h.C.Adverts.ShowAdMob();
        }

        Assert.Null(h.C.Adverts._interstitialAd);
        Assert.Empty(h.Log.Errors);
        Assert.Empty(h.Log.Infos);
    }

    /// <summary>
    /// "Adverts: No", stored: nothing is requested at start-up and no occasion shows anything; "Yes" requests
    /// one, which the next occasion shows; "No" again lets go of the one held.
    /// </summary>
    [Fact]
    public void TheAdvertsChoiceNoRequestsAndShowsNothingUntilYes()
    {
        var sdk = new FakeAdSdk(true, true);
        var prefs = new RecordingPreferenceStore();
        // Stored before the app is created, because the start-up request depends on it.
        prefs.SetString("showAdverts", "No");
        var h = HeadlessApp.Create(prefs: prefs, customise: p => p with { Ads = _ => sdk });
        for (int i = 0; i < 10; i++)
        {
            h.C.Overlay.VisitOptions();
        }

        Assert.Empty(sdk.Requests);
        Assert.Null(h.C.Adverts._interstitialAd);

        h.C.Overlay.mainMode = "play";
        h.Frame();
        TwinKeys.Tests.Ui.UiDriver.OpenOptions(h);
        TwinKeys.Tests.Ui.WindowModel.Menu(h).Click("Adverts:", TwinKeys.Tests.Ui.Part.Next);
        // Choosing "Yes" both stores the word and makes the request at once, without waiting for a
        // restart.
        Assert.Equal(("Yes", 1), (h.Prefs.GetString("showAdverts", ""), sdk.Requests.Count));
        h.C.Adverts.ShowAdMob();
        Assert.Equal(1, sdk.Ads[0].Shown);

        // Passes the ninety-second wait that the show started, so a second, unshown advert is held
        // when "No" is chosen.
        h.Run(91);
        Assert.Equal(2, sdk.Requests.Count);
        TwinKeys.Tests.Ui.WindowModel.Menu(h).Click("Adverts:", TwinKeys.Tests.Ui.Part.Previous);
        Assert.Equal("No", h.Prefs.GetString("showAdverts", ""));
        Assert.True(sdk.Ads[1].Destroyed);
        Assert.Null(h.C.Adverts._interstitialAd);
    }

    [Fact]
    public void FirstOccasionShowsTheStartupAdvertThenPacingHoldsForNinetySeconds()
    {
        var (h, sdk) = Create();
        var first = sdk.Ads[0];
        h.C.Adverts.ShowAdMob();
        Assert.Equal(1, first.Shown);
        Assert.Equal((0, false), (h.C.Adverts.adMobId, h.C.Adverts.adPossibility));
        Assert.Contains("Showing interstitial ad.", h.Log.Infos);

        // Within the wait every occasion adds one and shows nothing.
        h.C.Adverts.ShowAdMob();
        h.C.Adverts.ShowAdMob();
        Assert.Equal(2, h.C.Adverts.adMobId);
        Assert.Equal(1, first.Shown);

        // The two waits bracket the limit: nothing new at 89.5 s, the second request by 90.5 s.
        // The advert already shown is destroyed by then.
        Wait(h, 89.5);
        Assert.Single(sdk.Requests);
        Wait(h, 1);
        Assert.Equal(2, sdk.Requests.Count);
        Assert.True(first.Destroyed);
        Assert.True(h.C.Adverts.adPossibility);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 1)]
    [InlineData(8, 1)]
    public void AfterTheWaitTheNextShowComesAtTheOccasionThatReachesSix(int visitsDuringWait, int showAtVisit)
    {
        // If an occasion adds one and six shows, the rows tell what the counter holds once the
        // wait is over: 2 after no visits, 3 after one or two, 4 after three or four, and at least
        // 5 after five or eight. With no visits, for example, the occasions make 3, 4, 5 and 6,
        // and the fourth shows.
        var (h, sdk) = Create();
        h.C.Adverts.ShowAdMob();
        for (int i = 0; i < visitsDuringWait; i++)
        {
            h.C.Adverts.ShowAdMob();
        }

        Wait(h, 91);
        var second = sdk.Ads[1];
        for (int visit = 1; visit <= showAtVisit; visit++)
        {
            Assert.Equal(0, second.Shown);
            h.C.Adverts.ShowAdMob();
        }

        Assert.Equal(1, second.Shown);
    }

    [Fact]
    public void OccasionAtSixWithoutAShowableAdvertKeepsTheCounterRaised()
    {
        var (h, sdk) = Create();
        sdk.Ads[0].Showable = false;
        h.C.Adverts.ShowAdMob();
        // Ten is already past six, and only a real show sets the counter back to zero, so the next
        // occasion tries again and makes eleven.
        Assert.Equal(10, h.C.Adverts.adMobId);
        h.C.Adverts.ShowAdMob();
        Assert.Equal(11, h.C.Adverts.adMobId);
        Assert.Equal(0, sdk.Ads[0].Shown);
    }

    [Fact]
    public void AdUnitComesFromConfiguration()
    {
        var (h, sdk) = Create(adUnit: "my-unit/1");
        Assert.Equal("my-unit/1", h.C.Adverts._adUnitId);
        Assert.Equal(["my-unit/1"], sdk.Requests);
    }

    /// <summary>Lets time pass in coarse frames: the timer only needs the clock.</summary>
    private static void Wait(HeadlessApp h, double seconds)
    {
        // The last frame is cut to what is left, so 0.75 s would be one frame of 0.5 and one of
        // 0.25, and the clock never overshoots the requested time.
        for (double t = 0; t < seconds; t += 0.5)
        {
            h.Frame(Math.Min(0.5, seconds - t));
        }
    }

    /// <summary>
    /// Returns the same SDK object that the app uses, so a test can read its records and change its
    /// adverts. The start-up request has been made and answered by the time this returns, so
    /// callers need not run a frame first.
    /// </summary>
    private static (HeadlessApp, FakeAdSdk) Create(bool fill = true, bool errorObject = true, string adUnit = AppOptions.DefaultAdUnit)
    {
        var sdk = new FakeAdSdk(fill, errorObject);
        var h = HeadlessApp.Create(customise: p => p with { Ads = _ => sdk, AdUnitId = adUnit });
        return (h, sdk);
    }
}
