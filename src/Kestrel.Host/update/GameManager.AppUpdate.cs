/*
 * Runs a start-up coroutine that fetches the login data with retries and hands a successful reply
 * to HandleLoginData, which ends in a box offering the new application, the hall update, or only a
 * log line. WipeAfterUpgrade comes before each request, so stale resources are renamed away before
 * the hall update can look at them. GetMobCount carries the remaining tries from one pass to the
 * next; when they run out, the shield setting is cleared and the loading view's configuration
 * routine takes over. The reply also fills AppConst, whose IpUrl then starts a public address
 * look-up on a worker thread.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>The application update check: asks the web interface for the login data, wipes the resources
/// once after an application upgrade, and either offers the new application or goes on with the hall.</summary>
public partial class GameManager
{
    /// <summary>
    /// Holds the application version whose wipe last went through, not a resource version;
    /// WipeAfterUpgrade compares it with the running application's version.
    /// </summary>
    public const string HallResVersionKey = "HallResVersion";
    public const string OutOfDateText = "Your current version is not the latest. Update now?";
    /// <summary>
    /// 262,144, applied through MaxResponseBytes and therefore counted in bytes of the reply.
    /// </summary>
    private const int MaxLoginDataChars = 256 * 1024;

    /// <summary>
    /// Loops until a reply arrives or the tries run out. With GetMobCount at 3, the first failure
    /// leaves 2 and the second leaves 1, and both retry; the third leaves 0 and falls through to
    /// the configuration reload.
    /// </summary>
    public IEnumerator CheckAppUpdate()
    {
        while (true)
        {
            int version = Host.Services().AppVersion();
            // Repeated on every retry, at little cost: once the version is stored, a further call
            // only looks for a leftover folder to delete.
            if (AppConst.IsNewVersionClearRes)
                WipeAfterUpgrade(version);

            var query = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["action"] = "GetMobileLoginData",
                ["platformtype"] = "2",
            };
            string url = AppConst.HTTP_URL + "/WS/NewMoblieInterface.ashx?" + Util.urlUnLoginSignParam(query);
            Util.Log("GetMobileLoginData => " + url);
            if (AppConst.OpenShield)
            {
                Util.LogWarning("WaitForSeconds");
                yield return Wait.Seconds(1);
            }
            var request = WebRequest.Get(url);
            request.MaxResponseBytes = MaxLoginDataChars;
            request.Send(Host.MainThread);
            yield return request;
            if (request.IsSuccess)
            {
                HandleLoginData(request.Text, version);
                yield break;
            }
            Util.Log("www 加载错误 url=>" + url + " www.error=>" + request.Error);
            LoadingManager.Instance?.ShowMsgTips("Connection Error! Retrying now...");
            yield return Wait.Seconds(2);
            GetMobCount--;
            if (GetMobCount > 0)
                continue;
            // The setting is saved and the counter refilled before LoadGameConfig starts, so a
            // later check begins with three tries again. Without a loading manager the routine
            // simply ends here.
            Host.Settings.SetInt(LoadingManager.UseShieldKey, 0);
            Host.Settings.Save();
            GetMobCount = 3;
            var loading = LoadingManager.Instance;
            if (loading != null)
            {
                loading.ShowMsgTips("Connect Change...");
                loading.StartRoutine(loading.LoadGameConfig());
            }
            yield break;
        }
    }

    /// <summary>Removes every downloaded resource once after the application version changes. The folder is
    /// first renamed aside, then the new version stored, then the renamed folder deleted: a stop at any point
    /// leaves either the old resources with the old version (wiped again) or a folder aside that the next
    /// start finishes deleting, never half a package taken as installed.</summary>
    private void WipeAfterUpgrade(int version)
    {
        int stored = Host.Settings.GetInt(HallResVersionKey, 0);
        Util.Log("新版本清空资源 resVerCode " + stored + " localVersionCode " + version);
        string data = Util.DataPath;
        // The slash must go first: "/app/data/" becomes "/app/data.wipe", a sibling of the folder.
        // Appended after the slash, the name would lie inside the very folder being moved.
        string aside = data.TrimEnd('/') + ".wipe";
        if (stored != version)
        {
            try
            {
                if (Directory.Exists(data))
                {
                    Util.Log("新版本清空所有资源");
                    // Directory.Move throws when its target exists, so a folder left by an
                    // interrupted wipe has to be removed before the rename.
                    if (Directory.Exists(aside))
                        Directory.Delete(aside, recursive: true);
                    Directory.Move(data, aside);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not stored: the next start tries the wipe again.
                Util.LogError("新版本清空所有资源 " + ex.Message);
                return;
            }
            Host.Settings.SetInt(HallResVersionKey, version);
            Host.Settings.Save();
        }
        // Also reached when the versions match, which is how a deletion cut short in an earlier
        // start gets finished. A failure here is only logged, as the folder is already out of the
        // way.
        if (!Directory.Exists(aside))
            return;
        try
        {
            Directory.Delete(aside, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("新版本清空所有资源 " + ex.Message);
        }
    }

    /// <summary>
    /// Takes the reply text and the installed application version. Malformed JSON, a reply that is
    /// not an object, an empty object and a code other than 0 all return early, before anything in
    /// AppConst changes.
    /// </summary>
    private void HandleLoginData(string text, int installed)
    {
        // Stored before any check, so MobileLoginData holds the raw text even of a reply that is
        // refused below.
        MobileLoginData = text;
        Util.Log(text);
        JsonObject? reply = null;
        try
        {
            // A key given twice is refused here rather than throwing at the first look-up.
            reply = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (reply == null || reply.Count == 0)
        {
            Util.Log("接口数据返回错误 Json 异常");
            return;
        }
        // JsonText makes the number 0 and the string "0" compare alike; a missing code gives ""
        // and is refused.
        string code = JsonText(reply["code"]);
        if (code != "0")
        {
            Util.Log("接口数据返回错误 code " + code);
            LoadingManager.Instance?.ShowMsgTips("Connection Error: " + JsonText(reply["msg"]));
            return;
        }
        var data = reply["data"] as JsonObject;
        string valid = JsonText(data?["valid"]);
        if (valid is "True" or "true")
        {
            // These defaults lead to the hall if the configuration cannot be read. The order of
            // the reads matters: a bad Field8 leaves latest at 1, while a bad Field13 comes after
            // page and latest are set, so the new application can still be offered.
            int latest = 1;
            string page = "";
            try
            {
                AppConst.IpUrl = JsonText(data!["ipUrl"]);
                var config = data["MobileConfig"] as JsonObject ?? throw new FormatException("MobileConfig is missing");
                page = JsonText(config[Host.Services().Edition == DeviceEdition.Ios ? "Field9" : "Field10"]);
                latest = JsonInt(config["Field8"]);
                AppConst.HallResVersionCode = JsonInt(config["Field13"]);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
            {
                Util.Log("MobileConfig 获取信息异常 " + ex.Message);
            }
            Util.Log("localVersionCode " + installed + " serverVersionCode " + latest + " appUrl " + page);
            if (page.Length == 0)
                Util.Log("更新下载链接为空");
            // Installed 5 against latest 6 with a page shows the box; 6 against 6, or no page to
            // open, goes on with the hall.
            if (page.Length == 0 || installed >= latest)
            {
                OnUpdateHallAction();
            }
            else
            {
                // The hall update is not started on this path: one button opens the page and
                // quits, the other just quits.
                LoadingManager.Instance?.ShowSystemBox(OutOfDateText,
                    () =>
                    {
                        Host.Services().OpenPage(page);
                        Host.Quit();
                    },
                    Host.Quit);
            }
        }
        else
        {
            Util.Log("接口数据无效");
        }
        // Runs for any reply with code 0, even one not marked valid; IpUrl then still has the
        // value it held before.
        if (AppConst.IpUrl.Length > 0)
            LookUpPublicAddress(AppConst.IpUrl);
    }

    /// <summary>The echo page can take seconds to answer: asked on the worker thread, stored on the main one.</summary>
    private static void LookUpPublicAddress(string ipUrl)
    {
        ThreadManager.RunAny(() =>
        {
            string ip = Util.GetPublicIp(ipUrl);
            ThreadManager.RunOnStage(() =>
            {
                // An answer that is not an address is stored as 0, so no earlier address stays
                // behind.
                try
                {
                    AppConst.IP = Util.IpToInt(ip);
                }
                catch (FormatException)
                {
                    AppConst.IP = 0;
                }
                Util.LogWarning(string.Format(CultureInfo.InvariantCulture, "ip:{0}; uint:{1}", ip, AppConst.IP));
            });
        });
    }

    /// <summary>
    /// Strings come back without quotes, null as "", anything else as its JSON text: 12 gives "12"
    /// and true gives "true".
    /// </summary>
    private static string JsonText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// Accepts both 12 and "12". Empty text, 1.5 or a value beyond the int range throws
    /// FormatException, which HandleLoginData catches.
    /// </summary>
    private static int JsonInt(JsonNode? node)
    {
        string text = JsonText(node);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"'{text}' is not a version number");
    }
}
