namespace Kestrel;

/// <summary>What the loading bar shows.</summary>
public enum LoadingProgressType
{
    None = 0,
    Update = 1,
    DownloadingZip = 2,
    Panel = 3,
    Extract = 4,
    GameLoading = 5,
}
