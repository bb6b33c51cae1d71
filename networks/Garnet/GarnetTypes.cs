namespace Keepfall.Networks.Garnet;

/// <summary>An ad request. The game sets no options; it exists so every load names its request.</summary>
public sealed class GarnetAdRequest
{
}

/// <summary>An error of the Garnet network: a code, a message and the domain that raised it.</summary>
public sealed class GarnetAdError
{
    public const int InternalErrorCode = 0;
    public const int InvalidRequestCode = 1;
    public const int NetworkErrorCode = 2;
    public const int NoFillCode = 3;
    public const int AlreadyShownCode = 10;
    public const int NotReadyCode = 11;
    public const int AppNotInForegroundCode = 12;
    public const int AnotherAdShowingCode = 13;
    public const int TimeoutCode = 14;

    public GarnetAdError(int code, string message, string domain = "garnet.ads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }

    public string Message { get; }

    public string Domain { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"{Domain} {Code}: {Message}";

    internal static GarnetAdError ForLoad(AdFailureKind kind) => kind switch
    {
        AdFailureKind.NoFill => new(NoFillCode, "No fill."),
        AdFailureKind.NetworkError => new(NetworkErrorCode, "Network error: the ad server could not be reached."),
        AdFailureKind.Timeout => new(TimeoutCode, "Request timed out."),
        AdFailureKind.InvalidRequest => new(InvalidRequestCode, "Invalid request."),
        _ => new(InternalErrorCode, "Internal error."),
    };
}

/// <summary>Carries the error of a failed load.</summary>
public sealed class GarnetAdFailedToLoadEventArgs : EventArgs
{
    public GarnetAdFailedToLoadEventArgs(GarnetAdError error) => LoadError = error;

    public GarnetAdError LoadError { get; }
}

/// <summary>Carries the error of an ad that could not be shown.</summary>
public sealed class GarnetAdErrorEventArgs : EventArgs
{
    public GarnetAdErrorEventArgs(GarnetAdError error) => AdError = error;

    public GarnetAdError AdError { get; }
}

/// <summary>What a rewarded video grants when watched to the end: an amount and a type, as set up for the ad unit.</summary>
public sealed class GarnetReward : EventArgs
{
    public GarnetReward(double amount, string type)
    {
        Amount = amount;
        Type = type;
    }

    public double Amount { get; }

    public string Type { get; }
}

/// <summary>The value the network paid for an impression: a currency code and a value in millionths of that currency.</summary>
public sealed class GarnetAdValue : EventArgs
{
    public GarnetAdValue(string currencyCode, long value)
    {
        CurrencyCode = currencyCode;
        Value = value;
    }

    public string CurrencyCode { get; }

    public long Value { get; }
}

/// <summary>The state of the network after initialisation (the game does not read it).</summary>
public sealed class GarnetInitializationStatus
{
    internal GarnetInitializationStatus(bool ready, string description)
    {
        IsReady = ready;
        Description = description;
    }

    public bool IsReady { get; }

    public string Description { get; }
}

/// <summary>A banner size in interface reference pixels.</summary>
public readonly record struct GarnetAdSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static GarnetAdSize Banner { get; } = new(468, 60);

    /// <summary>A larger banner for wide screens.</summary>
    public static GarnetAdSize Leaderboard { get; } = new(728, 90);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum GarnetAdPosition
{
    Top,
    Bottom,
}

/// <summary>The screen orientation an app-open ad is laid out for.</summary>
public enum GarnetScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}
