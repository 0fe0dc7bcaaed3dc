using System.Globalization;
using System.Runtime.CompilerServices;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// What the program hands the host where it assembles it (the run command, `kestrel lua`, the test hosts):
/// the wall clock, the device side and what goes through it (clipboard, gallery folder, device id, shield,
/// application version), the page opener and the Lua state. Built once and attached to the stage before the
/// first scene is built; the host's components find it with <see cref="Of"/>. A stage nobody attached services
/// to gets plain ones: the system clock, a <see cref="DefaultDeviceSide"/>, the facade's Lua state.
/// </summary>
public sealed class HostServices
{
    private static readonly ConditionalWeakTable<StageHost, HostServices> Attached = new();

    /// <summary>The wall clock for log stamps and file names.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The edition the host behaves as: the Android one (the activity answers), or the iOS one.</summary>
    public DeviceEdition Edition { get; init; } = DeviceEdition.Android;

    /// <summary>The device side: every call to the device goes through it.</summary>
    public IDeviceSide Device { get; init; } = new DefaultDeviceSide();

    /// <summary>The running Lua state, or null before the Lua layer has started.</summary>
    public Func<LuaState?> LuaState { get; init; } = FacadeLuaState;

    /// <summary>Opens a page (a download page, a web address from the scripts) in the system browser.</summary>
    public Action<string> OpenPage { get; init; } = Util.OpenURL;

    /// <summary>Makes the embedded browser's engine; null when there is none (the page then opens in the system browser).</summary>
    public Func<IBrowserEngine?> BrowserEngine { get; init; } = () => null;

    /// <summary>Makes a web view's page; null when there is none (the page then opens in the system browser).</summary>
    public Func<IWebViewEngine?> WebViewEngine { get; init; } = () => null;

    /// <summary>The local shield proxy's port, where the connections tunnel when the shield is on.</summary>
    public int ShieldPort { get; init; } = Socket5.ShieldPort;

    /// <summary>Whether a loading screen starts the channel configuration when it is created; a scene that only
    /// shows the loading view turns it off.</summary>
    public bool StartsConfiguration { get; init; } = true;

    /// <summary>Attaches <paramref name="services"/> to <paramref name="host"/> and its device side to the host's
    /// main thread, and registers the host's shaders. Once per stage, before the first scene.</summary>
    public static void Attach(StageHost host, HostServices services)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(services);
        if (Attached.TryGetValue(host, out var existing) && existing != services)
            throw new InvalidOperationException("this stage already has its host services");
        Attached.AddOrUpdate(host, services);
        services.Device.Attach(new DeviceMessages(host));
        TableShaders.Register();
    }

    /// <summary>The services attached to <paramref name="host"/>, or plain ones made for it on first use.</summary>
    public static HostServices Of(StageHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Attached.GetValue(host, h =>
        {
            var plain = new HostServices();
            plain.Device.Attach(new DeviceMessages(h));
            TableShaders.Register();
            return plain;
        });
    }

    /// <summary>The facade's Lua manager's state: the program's one Lua state once the start-up made it.</summary>
    public static LuaState? FacadeLuaState() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;

    // What goes through the device side ------------------------------------------------------------------

    public string ReadClipboard() => Device.Call<string>(ActivityMethods.GetTextFromClipboard) ?? "";

    public void WriteClipboard(string text) => Device.Call(ActivityMethods.ClipDataToClipboard, text ?? "");

    /// <summary>The folder pictures are saved under; empty when the device side has none.</summary>
    public string GalleryFolder() => Device.Call<string>(ActivityMethods.GetGalleryPath) ?? "";

    /// <summary>The installed application's version code: the first "|"-separated field of its version information.</summary>
    public int AppVersion()
    {
        string package = Device.Call<string>(ActivityMethods.GetPackagerName) ?? "";
        string info = Device.Call<string>(ActivityMethods.GetVersionInfo, package) ?? "";
        return int.Parse(info.Split('|')[0], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

/// <summary>Which phone's edition of the hall the program is.</summary>
public enum DeviceEdition
{
    Android,
    Ios,
}

/// <summary>The services of the stage a component lives on.</summary>
public static class HostServicesAccess
{
    public static HostServices Services(this StageHost host) => HostServices.Of(host);
}
