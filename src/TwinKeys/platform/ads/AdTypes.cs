namespace TwinKeys.Platform.Ads;

/// <summary>What an ads SDK reports once it has started: whether it can serve adverts, and a line about it.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(string adapterName, bool isReady, string description)
    {
        AdapterName = adapterName;
        IsReady = isReady;
        Description = description;
    }

    /// <summary>Name of the source of adverts, for example "house".</summary>
    public string AdapterName { get; }

    public bool IsReady { get; }

    public string Description { get; }

    public override string ToString() =>
        $"Adapter: {AdapterName}, State: {(IsReady ? "Ready" : "NotReady")}, Description: {Description}";
}

/// <summary>An advert request. The app asks for no targeting, so the default request is all it needs.</summary>
public sealed class AdRequest
{
    /// <summary>The request without targeting.</summary>
    public static AdRequest Default { get; } = new();
}

/// <summary>The error codes an SDK reports, numbered as mobile ads SDKs number them.</summary>
public static class AdErrorCode
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    /// <summary>The ad was already shown, destroyed, or another ad covers the screen.</summary>
    public const int AdNotReady = 4;
}

/// <summary>Why an ad could not be loaded or shown. <see cref="ToString"/> is the text to log.</summary>
public class AdError
{
    /// <summary>Domain of the errors the TwinKeys ad SDKs raise.</summary>
    public const string TwinKeysDomain = "TwinKeys.Platform.Ads";

    /// <summary>Domain of the no-fill errors of an SDK whose adverts the user turned off: no failure to report.</summary>
    public const string TurnedOffDomain = "TwinKeys.Platform.Ads.TurnedOff";

    public AdError(int code, string message, string domain = TwinKeysDomain)
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>Why a load failed, with the response when the SDK got one.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, ResponseInfo? responseInfo = null, string domain = TwinKeysDomain)
        : base(code, message, domain)
    {
        ResponseInfo = responseInfo;
    }

    public ResponseInfo? ResponseInfo { get; }

    public override string ToString() =>
        ResponseInfo is null ? base.ToString() : $"{base.ToString()}, Response Info: {ResponseInfo}";
}

/// <summary>Where a loaded advert came from. <see cref="ToString"/> is the response text to log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapterName, string creative, TimeSpan latency)
    {
        ResponseId = responseId;
        AdapterName = adapterName;
        Creative = creative;
        Latency = latency;
    }

    public string ResponseId { get; }

    /// <summary>The source that filled the request, for example "house".</summary>
    public string AdapterName { get; }

    /// <summary>What was served: for house adverts, the picture's file name.</summary>
    public string Creative { get; }

    /// <summary>Time from the request to the response.</summary>
    public TimeSpan Latency { get; }

    public override string ToString() =>
        $"Response ID: {ResponseId}, Adapter: {AdapterName}, Creative: {Creative}, Latency: {(long)Latency.TotalMilliseconds} ms";
}
