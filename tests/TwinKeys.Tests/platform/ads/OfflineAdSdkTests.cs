/*
 * Checks the offline advert SDK from loading a picture file to retiring its pixels. A load works
 * in the background and posts its callback to the MainThreadQueue, so a test waits for the post
 * and then runs the queue itself, as a frame would. The ad it gets shows through the shared
 * AdPresenter, and its opened, closed and failed events travel through the same queue.
 * PictureFolder supplies throwaway files and LoadProbe records what the callback received.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Tests.Platform.Imaging;

namespace TwinKeys.Tests.Platform.Ads;

/// <summary>A folder of pictures for one test, removed afterwards.</summary>
public sealed class PictureFolder : IDisposable
{
    public PictureFolder()
    {
        // A fresh GUID in the name keeps tests that run at the same time out of each other's
        // folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "twinkeys-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Returns the folder itself, so that files can be chained onto the constructor inside a using
    /// declaration.
    /// </summary>
    public PictureFolder With(string name, byte[] bytes)
    {
        File.WriteAllBytes(System.IO.Path.Combine(Path, name), bytes);
        return this;
    }

    public PictureFolder WithGood(string name) => With(name, Convert.FromBase64String(PngDecoderTests.Rgba16x10));

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Records every call of a load callback.</summary>
internal sealed class LoadProbe
{
    /// <summary>
    /// The thread id is kept with the result so that a test can prove which thread ran the
    /// callback.
    /// </summary>
    public List<(IInterstitialAd? Ad, LoadAdError? Error, int Thread)> Calls { get; } = [];

    public void OnLoaded(IInterstitialAd? ad, LoadAdError? error) => Calls.Add((ad, error, Environment.CurrentManagedThreadId));

    /// <summary>
    /// Fails unless the callback ran exactly once, and puts the load error in the message if there
    /// is no ad.
    /// </summary>
    public IInterstitialAd Ad => Assert.Single(Calls).Ad ?? throw new InvalidOperationException("the load failed: " + Calls[0].Error);

    public LoadAdError Error => Assert.Single(Calls).Error ?? throw new InvalidOperationException("the load succeeded");
}

public class OfflineAdSdkTests
{
    /// <summary>
    /// An upper limit for a wait, not a pause: waiting ends as soon as something is posted, and a
    /// load that hangs fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static string CommittedAdverts => Path.Combine(AppContext.BaseDirectory, "assets", "ads");

    private readonly MainThreadQueue queue = new();
    private readonly AdPresenter presenter = new();

    /// <summary>
    /// The load delay is zero to keep tests quick. firstPicture is the index, in name order, of the
    /// picture served first.
    /// </summary>
    private OfflineAdSdk Sdk(string folder, int firstPicture = 0) =>
        new(queue, presenter, folder, loadDelay: TimeSpan.Zero, firstPicture: firstPicture);

    /// <summary>Loads, waits for the worker's post, and runs the main-thread queue as the frame would.</summary>
    private LoadProbe Load(IAdSdk sdk, string adUnitId = OfflineAdSdk.HouseAdUnitId)
    {
        var probe = new LoadProbe();
        sdk.LoadInterstitial(adUnitId, AdRequest.Default, probe.OnLoaded);
        Assert.True(queue.WaitForPending(Patience), "the load never posted its callback");
        // The post has arrived but the callback must not have run yet, which catches an SDK that
        // calls back straight from its worker.
        Assert.Empty(probe.Calls);
        queue.RunPending();
        return probe;
    }

    private IInterstitialAd LoadAd(IAdSdk sdk) => Load(sdk).Ad;

    [Fact]
    public void TheServedUnitLoadsAnAdOnTheMainThreadOnlyWhenTheQueueRuns()
    {
        var sdk = Sdk(CommittedAdverts);
        var probe = new LoadProbe();

        sdk.LoadInterstitial(OfflineAdSdk.HouseAdUnitId, new AdRequest(), probe.OnLoaded);
        Assert.True(queue.WaitForPending(Patience));
        Assert.Empty(probe.Calls);
        queue.RunPending();

        var (ad, error, thread) = Assert.Single(probe.Calls);
        Assert.Null(error);
        Assert.NotNull(ad);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(ad.CanShowAd());
        string response = ad.GetResponseInfo().ToString();
        Assert.Contains("Adapter: house", response);
        Assert.Contains("Creative: ads/01-two-keyboards.png", response);

        ad.Show();
        Assert.Equal((1280, 720), (presenter.Picture!.Width, presenter.Picture.Height));
    }

    [Fact]
    public void LoadsServeThePicturesInTurnByName()
    {
        using var folder = new PictureFolder().WithGood("b.png").WithGood("a.png").WithGood("c.png")
            .With("notes.txt", [1, 2, 3]);
        // The names sort to a, b, c, so index 1 starts at b.png. Four loads from three pictures
        // also show the wrap back to the start, and notes.txt must be passed over.
        var sdk = Sdk(folder.Path, firstPicture: 1);

        string[] served = [.. Enumerable.Range(0, 4).Select(_ => LoadAd(sdk).GetResponseInfo().Creative)];

        Assert.Equal(["ads/b.png", "ads/c.png", "ads/a.png", "ads/b.png"], served);
    }

    /// <summary>
    /// The columns are a description, the folder set-up, the unit id, the expected code and a piece
    /// of the expected text. The first two rows have a good picture, so there the unit id alone
    /// causes the failure. The damaged picture is a real PNG cut to its first 90 bytes.
    /// </summary>
    public static TheoryData<string, Action<PictureFolder>, string, int, string> Failures => new()
    {
        { "another unit", f => f.WithGood("a.png"), "twinkeys-rewarded-video", AdErrorCode.NoFill, "No fill." },
        { "an empty unit id", f => f.WithGood("a.png"), "", AdErrorCode.InvalidRequest, "Invalid request." },
        { "no pictures", f => f.With("readme.txt", [1]), OfflineAdSdk.HouseAdUnitId, AdErrorCode.NoFill, "No fill." },
        { "a damaged picture", f => f.With("a.png", Convert.FromBase64String(PngDecoderTests.Rgba16x10)[..90]), OfflineAdSdk.HouseAdUnitId, AdErrorCode.InternalError, "Cannot read house advert 'a.png'" },
        { "a text file named .png", f => f.With("a.png", "hello"u8.ToArray()), OfflineAdSdk.HouseAdUnitId, AdErrorCode.InternalError, "not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedLoadsReportAnErrorTextAndNoAd(string what, Action<PictureFolder> setUp, string unit, int code, string text)
    {
        using var folder = new PictureFolder();
        setUp(folder);

        LoadAdError error = Load(Sdk(folder.Path), unit).Error;

        // Assert.True is used instead of Assert.Equal so that the message can name the failing
        // case and show the whole error.
        Assert.True(code == error.Code, $"{what}: {error}");
        Assert.StartsWith($"Code: {code}, Message: ", error.ToString());
        Assert.Contains(text, error.ToString());
        Assert.EndsWith($"Domain: {AdError.TwinKeysDomain}", error.ToString());
    }

    [Fact]
    public void AMissingFolderFailsTheLoadWithoutThrowing()
    {
        // This path is made up but the folder is not created, so the load meets a missing
        // directory and must report it through the callback, with the path in the message.
        string missing = Path.Combine(Path.GetTempPath(), "twinkeys-ads-missing-" + Guid.NewGuid().ToString("N"));

        LoadAdError error = Load(Sdk(missing)).Error;

        Assert.Equal(AdErrorCode.InternalError, error.Code);
        Assert.Contains(missing, error.Message);
    }

    [Fact]
    public void NoFillSdkFailsEveryLoadThroughTheQueue()
    {
        var sdk = new NoFillAdSdk(queue);

        LoadAdError error = Load(sdk).Error;

        Assert.Equal(AdErrorCode.NoFill, error.Code);
        Assert.StartsWith("Code: 3, Message: No fill.", error.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InitializeReportsThroughTheQueueWhetherAdvertsCanBeServed(bool withPictures)
    {
        using var folder = new PictureFolder();
        if (withPictures)
        {
            folder.WithGood("a.png").WithGood("b.png");
        }

        InitializationStatus? status = null;
        Sdk(folder.Path).Initialize(s => status = s);
        Assert.True(queue.WaitForPending(Patience));
        // The status is still null although the post is waiting, so the report must come from
        // RunPending and not from the worker.
        Assert.Null(status);
        queue.RunPending();

        Assert.NotNull(status);
        Assert.Equal(withPictures, status.IsReady);
        Assert.Contains(withPictures ? "2 house adverts" : "No house adverts", status.ToString());
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("shown")]
    public void AnAdCannotBeShownAfterItWasDestroyedOrShownOnce(string how)
    {
        using var folder = new PictureFolder().WithGood("a.png");
        IInterstitialAd ad = LoadAd(Sdk(folder.Path));
        var failures = new List<AdError>();
        // The handler is attached before the first Show, so a failure wrongly reported by that
        // showing would also be counted below.
        ad.OnAdFullScreenContentFailed += failures.Add;

        if (how == "shown")
        {
            ad.Show();
            // Closing frees the screen, so the second Show is refused because the ad is used up
            // and not because another advert is in the way.
            presenter.Close();
        }
        else
        {
            ad.Destroy();
        }

        Assert.False(ad.CanShowAd());
        // Showing a spent ad must not throw. The refusal arrives as a failed event once the queue
        // has run.
        ad.Show();
        queue.RunPending();

        Assert.False(presenter.IsShowing);
        AdError failure = Assert.Single(failures);
        Assert.Equal(AdErrorCode.AdNotReady, failure.Code);
    }

    [Fact]
    public void ShowingCoversTheScreenAndReportsOpenedThenClosedThroughTheQueue()
    {
        using var folder = new PictureFolder().WithGood("a.png");
        IInterstitialAd ad = LoadAd(Sdk(folder.Path));
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");

        ad.Show();
        Assert.True(presenter.IsShowing);
        Assert.Equal("ads/a.png", presenter.Picture!.Name);
        // The picture is up at once, but the opened event waits in the queue. Closing before the
        // queue runs leaves both events pending, and they must come out in the order they
        // happened.
        Assert.Empty(events);

        presenter.Close();
        Assert.Empty(events);
        queue.RunPending();

        Assert.Equal(["opened", "closed"], events);
    }

    [Fact]
    public void DestroyingTheAdOnScreenClosesIt()
    {
        using var folder = new PictureFolder().WithGood("a.png");
        IInterstitialAd ad = LoadAd(Sdk(folder.Path));
        bool closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();

        // Destroying a showing ad must still raise the closed event, so that code waiting for the
        // advert to end can go on.
        ad.Destroy();
        queue.RunPending();

        Assert.False(presenter.IsShowing);
        Assert.True(closed);
    }

    [Fact]
    public void ASecondAdCannotCoverOneAlreadyOnScreen()
    {
        using var folder = new PictureFolder().WithGood("a.png").WithGood("b.png");
        var sdk = Sdk(folder.Path);
        // Both ads are loaded before either is shown; the first gets a.png and the second b.png,
        // which tells them apart on screen.
        IInterstitialAd first = LoadAd(sdk), second = LoadAd(sdk);
        AdError? failure = null;
        second.OnAdFullScreenContentFailed += e => failure = e;

        first.Show();
        second.Show();
        queue.RunPending();

        Assert.Equal("ads/a.png", presenter.Picture!.Name);
        Assert.NotNull(failure);
        // A refused showing does not use the ad up, unlike a completed one, so it can be shown
        // later.
        Assert.True(second.CanShowAd());
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("destroyed on screen")]
    [InlineData("destroyed unshown")]
    public void AnAdDoneWithRetiresItsPictureAndTheNextLoadDecodesIntoTheSamePixels(string how)
    {
        // A long session shows adverts again and again: each must let its decoded picture go, or every
        // showing keeps a full-screen picture alive.
        using var folder = new PictureFolder().WithGood("a.png");
        var sdk = Sdk(folder.Path);
        var ad = (HouseInterstitialAd)LoadAd(sdk);
        Texture picture = ad.Picture;
        // The array has to be taken now, because a retired texture gives back an empty Pixels and
        // the comparison below would have nothing to hold on to.
        byte[] pixels = picture.Pixels;

        if (how != "destroyed unshown")
        {
            ad.Show();
        }

        if (how == "closed")
        {
            presenter.Close();
        }
        else
        {
            ad.Destroy();
        }

        // Retirement is checked after the queue has run, so that work posted by closing or
        // destroying the ad is done.
        queue.RunPending();
        Assert.True(picture.IsRetired);
        Assert.False(presenter.IsShowing);

        var next = (HouseInterstitialAd)LoadAd(sdk);
        // A new id with the old array shows that the buffer is reused, not the texture object. The
        // last check makes sure that the reused array holds the complete 16 x 10 picture with four
        // channels.
        Assert.NotEqual(picture.Id, next.Picture.Id);
        Assert.Same(pixels, next.Picture.Pixels);
        Assert.Equal(PngDecoderTests.Expected(16, 10, 4), next.Picture.Pixels);
    }
}
