namespace Zanfaro.Game.Services.Advertising;

/// <summary>Why an ad did not load or show.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    NetworkTimeout,
    AdLoadFailed,
    DisplayFailed,
    NotReady,
}
