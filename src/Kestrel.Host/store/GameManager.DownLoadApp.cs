namespace Kestrel;

public partial class GameManager
{
    /// <summary>Where the application package goes, under the persistent data folder.</summary>
    public const string AppPackagePath = "/Apk/game.apk";

    /// <summary>The device side's command to install a downloaded package; also logged on success.</summary>
    public const string InstallAppCommand = "88888";

    public const string PoorNetworkText = "The network is poor,Try again!";

    private HttpDownLoader? _appDownLoader;

    /// <summary>The package download under way (or last finished), for whoever watches it.</summary>
    public HttpDownLoader? AppDownLoader => _appDownLoader;

    /// <summary>
    /// Downloads a new application package in two ranges with the loading view in its zip-download mode.
    /// Done, it is handed to the device side to install; failed, the player may try again (a fresh
    /// downloader resumes what this one fetched) or quit. Main thread.
    /// </summary>
    public void DownLoadApp(string url)
    {
        string path = Host.Paths.PersistentDataPath.TrimEnd('/') + AppPackagePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The downloader reports the missing folder itself, through the same box.
            Util.LogError("GameManager: cannot make the folder of " + path + ": " + e.Message);
        }
        var loading = LoadingManager.Instance;
        if (loading != null)
        {
            loading.zipDownloading = false;
            loading.ResetProgressValue();
            loading.ShowLoading(true, LoadingProgressType.DownloadingZip);
        }
        if (_appDownLoader != null && !_appDownLoader.IsDestroyed)
            Host.DestroyImmediate(_appDownLoader);
        var loader = SceneObject.AddComponent<HttpDownLoader>();
        _appDownLoader = loader;
        loader.DownLoadAny(new LoadData
        {
            url = url,
            savePath = path,
            threadCount = 2,
            pressFunc = value => OnAppDownLoad(url, path, value),
        });
    }

    private void OnAppDownLoad(string url, string path, float value)
    {
        var loading = LoadingManager.Instance;
        if (value == 1f)
        {
            Util.Log(InstallAppCommand);
            Util.Log("GameManager: the application package is at " + path);
            try
            {
                JavaManager.Instance?.AndroidEvent(ActivityMethods.InstallPackageCommand, path);
            }
            catch (ActivityCallException e)
            {
                // A package the device side refuses is gone for good: the next try downloads it afresh.
                Util.LogError("GameManager: the application package was not installed: " + e.Message);
                TryDelete(path);
                loading?.ShowSystemBox(PoorNetworkText, () => DownLoadApp(url), Host.Quit);
            }
        }
        else if (value == -1f)
        {
            loading?.ShowSystemBox(PoorNetworkText, () => DownLoadApp(url), Host.Quit);
        }
        else
        {
            loading?.ShowProgressValue(value);
        }
    }
}
