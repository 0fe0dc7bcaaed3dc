using System.Collections;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The process-wide cache of bundles fetched by URL, with one download per URL at a time: a second download of a
/// URL already under way waits for the first and shares its outcome, success or failure. Main thread only.
/// </summary>
[LuaExport]
public static class PackManager
{
    public static Dictionary<string, Bundle> dictPack = new();
    /// <summary>false while a download of the URL is under way, true once its bundle is in memory.</summary>
    public static Dictionary<string, bool> dicPackDownloaded = new();
    /// <summary>URLs this class downloaded itself, in order of completion.</summary>
    public static List<string> listPackDownloaded = new();

    /// <summary>The download under way for each URL, so those waiting on it learn how it ended.</summary>
    private static readonly Dictionary<string, Attempt> Attempts = new();

    private sealed class Attempt
    {
        public bool Done;
        public string? Error;
    }

    /// <summary>The largest bundle a URL may deliver.</summary>
    public const long MaxPackBytes = 256L * 1024 * 1024;

    public static Bundle? GetPack(string url) => dictPack.GetValueOrDefault(url);

    public static void AddPack(string url, Bundle pack)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(pack);
        if (dictPack.TryAdd(url, pack))
            dicPackDownloaded[url] = true;
    }

    public static void DeletePack(string url)
    {
        try
        {
            if (dictPack.Remove(url, out var pack))
            {
                dicPackDownloaded.Remove(url);
                pack.Unload(true);
            }
        }
        catch (Exception ex)
        {
            Util.LogWarning("PackManager.DeleteAllPack url=>" + url + " Exception ex=>" + ex.Message);
        }
    }

    public static void DeleteAllPack()
    {
        foreach (string url in listPackDownloaded)
        {
            if (dictPack.ContainsKey(url))
                DeletePack(url);
        }
        listPackDownloaded.Clear();
    }

    public static void UnloadAll()
    {
        try
        {
            foreach (var pack in dictPack.Values)
                pack.Unload(false);
        }
        catch (Exception ex)
        {
            Util.LogWarning("PackManager.UnloadAll Exception ex=>" + ex.Message);
        }
        dictPack = new Dictionary<string, Bundle>();
        dicPackDownloaded = new Dictionary<string, bool>();
        Resources.UnloadUnused();
    }

    /// <summary>Fetches the bundle of <paramref name="url"/> unless it is cached, on the "GameManager" object;
    /// the routine fails with the download's error. <paramref name="level"/> is the request's priority.</summary>
    public static Routine DownloadPack(string url, int level)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new ArgumentException($"'{url}' is not a bundle address", nameof(url));
        var runner = Singleton<UtilRoutines>.Instance ?? throw new InvalidOperationException("no stage object can run the download");
        return runner.StartRoutine(Download(url, level, runner.Host));
    }

    /// <summary>As <see cref="DownloadPack(string, int)"/>, then calls <paramref name="onDone"/> with nothing on success
    /// or with the error's text, so a script can go on once the bundle is there.</summary>
    public static Routine DownloadPack(string url, int level, [LuaKeep] Action<string?>? onDone)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new ArgumentException($"'{url}' is not a bundle address", nameof(url));
        var runner = Singleton<UtilRoutines>.Instance ?? throw new InvalidOperationException("no stage object can run the download");
        return runner.StartRoutine(Reporting(Download(url, level, runner.Host), onDone));
    }

    private static IEnumerator Reporting(IEnumerator download, Action<string?>? onDone)
    {
        while (true)
        {
            object? step;
            try
            {
                if (!download.MoveNext())
                    break;
                step = download.Current;
            }
            catch (PackDownloadException e)
            {
                onDone?.Invoke(e.Message);
                yield break;
            }
            yield return step;
        }
        onDone?.Invoke(null);
    }

    private static IEnumerator Download(string url, int level, StageHost host)
    {
        if (Attempts.TryGetValue(url, out var running) && dicPackDownloaded.TryGetValue(url, out bool inMemory) && !inMemory)
        {
            while (!running.Done)
                yield return Wait.EndOfFrame;
            if (running.Error != null)
                throw new PackDownloadException(url, running.Error);
            yield break;
        }
        if (dictPack.ContainsKey(url))
            yield break;

        var attempt = new Attempt();
        Attempts[url] = attempt;
        dicPackDownloaded[url] = false;
        string? error = null;
        try
        {
            var request = WebRequest.Get(url);
            request.Priority = level;
            request.MaxResponseBytes = MaxPackBytes;
            request.Send(host.MainThread);
            yield return request;
            if (!request.IsSuccess)
            {
                error = request.Error ?? "no answer";
            }
            else
            {
                var load = Bundle.LoadFromMemoryAsync(request.Bytes, Path.GetFileNameWithoutExtension(uri(url)), host.MainThread);
                yield return load;
                if (load.Bundle == null)
                {
                    error = load.Error ?? "not a bundle";
                }
                else
                {
                    dictPack[url] = load.Bundle;
                    dicPackDownloaded[url] = true;
                    listPackDownloaded.Add(url);
                }
            }
        }
        finally
        {
            // A failed or stopped download leaves no mark, so the next call tries again.
            if (error != null || !dictPack.ContainsKey(url))
            {
                dicPackDownloaded.Remove(url);
                error ??= "the download was stopped";
            }
            attempt.Error = error;
            attempt.Done = true;
            if (Attempts.TryGetValue(url, out var current) && ReferenceEquals(current, attempt))
                Attempts.Remove(url);
        }
        if (error != null)
        {
            Util.LogError("该资源已下载 " + url);
            throw new PackDownloadException(url, error);
        }
    }

    private static string uri(string url) => new Uri(url).AbsolutePath;

    /// <summary>Empties the cache between tests.</summary>
    internal static void ResetForTests()
    {
        dictPack = new Dictionary<string, Bundle>();
        dicPackDownloaded = new Dictionary<string, bool>();
        listPackDownloaded = new List<string>();
        Attempts.Clear();
    }
}

/// <summary>A bundle URL that did not download.</summary>
public sealed class PackDownloadException(string url, string error) : Exception("PackManager.DownloadPack " + url + " failed: " + error)
{
    public string Url { get; } = url;
}
