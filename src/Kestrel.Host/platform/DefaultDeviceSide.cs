using System.Globalization;

namespace Kestrel;

/// <summary>
/// A device side with no device behind it, for headless runs and tests: it answers from a table of answers,
/// which starts with plain defaults (this build's version, a clipboard in memory, no gallery folder, no device
/// id, and no shield proxy) and which <see cref="Answer"/> changes. With <see cref="RecordCalls"/>, every call is
/// kept in <see cref="Calls"/>. A method with no answer returns nothing.
/// </summary>
public class DefaultDeviceSide : IDeviceSide
{
    public const string PackageName = "com.kestrel.hall";

    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private string _clipboard = "";

    public DefaultDeviceSide()
    {
        Answer(ActivityMethods.GetPackagerName, _ => PackageName);
        Answer(ActivityMethods.GetVersionInfo, _ => AppConst.VersionCode.ToString(CultureInfo.InvariantCulture) + "|" + AppConst.AppName);
        Answer(ActivityMethods.GetTextFromClipboard, _ => _clipboard);
        Answer(ActivityMethods.ClipDataToClipboard, args => _clipboard = args.Length > 0 ? args[0] as string ?? "" : "");
        Answer(ActivityMethods.GetGalleryPath, _ => "");
        Answer(ActivityMethods.DeviceUniqueIdentifier, _ => "");
        Answer(ActivityMethods.OnShield, _ => ActivityMethods.ShieldFailed);
    }

    /// <summary>Whether <see cref="Calls"/> keeps the calls (tests do; a long run would only pile them up).</summary>
    public bool RecordCalls { get; init; }

    /// <summary>The calls made, method name first, in order, while <see cref="RecordCalls"/> is on.</summary>
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>Where messages go once the host has attached; null before.</summary>
    protected DeviceMessages? Messages { get; private set; }

    /// <summary>Answers <paramref name="method"/> with <paramref name="answer"/> from now on.</summary>
    public DefaultDeviceSide Answer(string method, Func<object?[], object?> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(answer);
        _answers[method] = answer;
        return this;
    }

    public virtual object? Call(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (RecordCalls)
            Calls.Add((method, args));
        return _answers.TryGetValue(method, out var answer) ? answer(args) : null;
    }

    public void Attach(DeviceMessages messages) => Messages = messages;

    /// <summary>Sends a message as the activity would (any thread); dropped before the host has attached.</summary>
    public void Send(string objectName, string handler, string message) => Messages?.Send(objectName, handler, message);
}
