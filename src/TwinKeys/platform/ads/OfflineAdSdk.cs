using System.Collections.Concurrent;
using System.Diagnostics;
using TwinKeys.Platform.Imaging;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Platform.Ads;

/// <summary>
/// An ads SDK that needs no network: it serves "house" interstitials, the PNG pictures in one folder, in
/// turn, for a single ad unit. A load waits a short moment off the main thread, as a network request would,
/// decodes the picture there, and posts the result to the main-thread queue. Every failure (another unit,
/// no pictures, a damaged picture) comes back as a <see cref="LoadAdError"/>; a load never throws.
/// </summary>
public sealed class OfflineAdSdk : IAdSdk
{
    /// <summary>The ad unit the house SDK serves unless told otherwise.</summary>
    public const string HouseAdUnitId = "twinkeys-house-interstitial";

    /// <summary>Name of this source in responses and statuses.</summary>
    public const string AdapterName = "house";

    /// <summary>Bounds of the load time when none is given: a response takes a random moment between them.</summary>
    public static readonly TimeSpan MinLoadDelay = TimeSpan.FromMilliseconds(300);

    public static readonly TimeSpan MaxLoadDelay = TimeSpan.FromMilliseconds(800);

    private readonly MainThreadQueue mainThread;
    private readonly AdPresenter presenter;
    private readonly string picturesFolder;
    private readonly TimeSpan? loadDelay;
    // The files stay in memory, compressed; each load decodes its picture afresh into a pooled buffer, and
    // the ad retires the picture when it closes, so a long session holds one decoded advert at most.
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly PixelBufferPool pixelBuffers = new();
    private readonly Lazy<string[]> pictures;
    private int nextPicture;
    private int responses;

    /// <param name="mainThread">Where every callback is posted.</param>
    /// <param name="presenter">What puts a shown ad on screen.</param>
    /// <param name="picturesFolder">The folder of the house adverts (every *.png in it, in name order).</param>
    /// <param name="adUnitId">The only unit this SDK fills.</param>
    /// <param name="loadDelay">How long a load takes; null for a random moment in [<see cref="MinLoadDelay"/>, <see cref="MaxLoadDelay"/>], zero in tests.</param>
    /// <param name="firstPicture">Index of the picture served first; null starts at a random one.</param>
    public OfflineAdSdk(
        MainThreadQueue mainThread,
        AdPresenter presenter,
        string picturesFolder,
        string adUnitId = HouseAdUnitId,
        TimeSpan? loadDelay = null,
        int? firstPicture = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(presenter);
        ArgumentNullException.ThrowIfNull(picturesFolder);
        this.mainThread = mainThread;
        this.presenter = presenter;
        this.picturesFolder = picturesFolder;
        AdUnitId = adUnitId;
        this.loadDelay = loadDelay;
        nextPicture = firstPicture ?? Random.Shared.Next(1 << 16);
        pictures = new Lazy<string[]>(ListPictures, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The ad unit this SDK fills.</summary>
    public string AdUnitId { get; }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Task.Run(() =>
        {
            int count = SafeCount();
            var status = new InitializationStatus(
                AdapterName,
                count > 0,
                count > 0 ? $"{count} house adverts in {picturesFolder}" : $"No house adverts in {picturesFolder}");
            mainThread.Post(() => onComplete(status));
        });
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        long started = Stopwatch.GetTimestamp();
        TimeSpan delay = loadDelay ?? TimeSpan.FromMilliseconds(
            Random.Shared.Next((int)MinLoadDelay.TotalMilliseconds, (int)MaxLoadDelay.TotalMilliseconds + 1));
        int pick = Interlocked.Increment(ref nextPicture) - 1;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay).ConfigureAwait(false);
            }

            (Texture? picture, LoadAdError? error) = Fill(adUnitId, request, pick);
            TimeSpan latency = Stopwatch.GetElapsedTime(started);
            if (picture is null)
            {
                mainThread.Post(() => onLoaded(null, error));
                return;
            }

            var info = new ResponseInfo(
                $"house-{Interlocked.Increment(ref responses):D4}",
                AdapterName,
                picture.Name,
                latency);
            mainThread.Post(() => onLoaded(new HouseInterstitialAd(mainThread, presenter, picture, info), null));
        });
    }

#pragma warning disable CA1031 // a load reports every failure as an error text, never as an exception
    private (Texture? Picture, LoadAdError? Error) Fill(string adUnitId, AdRequest? request, int pick)
    {
        if (request is null || string.IsNullOrEmpty(adUnitId))
        {
            return (null, new LoadAdError(AdErrorCode.InvalidRequest, "Invalid request. The ad unit id and the request must be given."));
        }

        if (!string.Equals(adUnitId, AdUnitId, StringComparison.Ordinal))
        {
            return (null, new LoadAdError(AdErrorCode.NoFill, $"No fill. No advert is available for ad unit '{adUnitId}'."));
        }

        string[] names;
        try
        {
            names = pictures.Value;
        }
        catch (Exception e)
        {
            return (null, new LoadAdError(AdErrorCode.InternalError, $"Internal error. Cannot list house adverts in '{picturesFolder}': {e.Message}"));
        }

        if (names.Length == 0)
        {
            return (null, new LoadAdError(AdErrorCode.NoFill, $"No fill. No house adverts in '{picturesFolder}'."));
        }

        string file = names[(int)((uint)pick % (uint)names.Length)];
        try
        {
            byte[] png = files.GetOrAdd(file, File.ReadAllBytes);
            return (PngDecoder.Decode(png, "ads/" + Path.GetFileName(file), pixelBuffers), null);
        }
        catch (Exception e)
        {
            return (null, new LoadAdError(AdErrorCode.InternalError, $"Internal error. Cannot read house advert '{Path.GetFileName(file)}': {e.Message}"));
        }
    }

    private int SafeCount()
    {
        try
        {
            return pictures.Value.Length;
        }
        catch (Exception)
        {
            return 0;
        }
    }
#pragma warning restore CA1031

    private string[] ListPictures()
    {
        string[] files = Directory.GetFiles(picturesFolder, "*.png");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}

/// <summary>An ads SDK that fills nothing, for runs with adverts turned off: every load fails with no fill.</summary>
public sealed class NoFillAdSdk : IAdSdk
{
    private readonly MainThreadQueue mainThread;

    public NoFillAdSdk(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        this.mainThread = mainThread;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var status = new InitializationStatus("none", false, "Adverts are turned off.");
        mainThread.Post(() => onComplete(status));
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = new LoadAdError(AdErrorCode.NoFill, $"No fill. Adverts are turned off; nothing is served for ad unit '{adUnitId}'.", domain: AdError.TurnedOffDomain);
        mainThread.Post(() => onLoaded(null, error));
    }
}

/// <summary>A loaded house advert: shown once through the presenter.</summary>
internal sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly MainThreadQueue mainThread;
    private readonly AdPresenter presenter;
    private readonly Texture picture;
    private readonly ResponseInfo info;
    private bool shown, destroyed, onScreen;

    public HouseInterstitialAd(MainThreadQueue mainThread, AdPresenter presenter, Texture picture, ResponseInfo info)
    {
        this.mainThread = mainThread;
        this.presenter = presenter;
        this.picture = picture;
        this.info = info;
    }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public Texture Picture => picture;

    public bool CanShowAd() => !shown && !destroyed;

    public void Show()
    {
        string? why = destroyed ? "The ad has been destroyed."
            : shown ? "The ad has already been shown."
            : presenter.IsShowing ? "Another ad is on screen."
            : null;
        if (why is not null)
        {
            var error = new AdError(AdErrorCode.AdNotReady, why);
            mainThread.Post(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }

        shown = true;
        onScreen = true;
        presenter.Present(picture, () =>
        {
            onScreen = false;
            picture.Retire();
            mainThread.Post(() => OnAdFullScreenContentClosed?.Invoke());
        });
        mainThread.Post(() => OnAdFullScreenContentOpened?.Invoke());
    }

    public void Destroy()
    {
        destroyed = true;
        if (onScreen)
        {
            presenter.Close();
        }

        picture.Retire();
    }

    public ResponseInfo GetResponseInfo() => info;
}
