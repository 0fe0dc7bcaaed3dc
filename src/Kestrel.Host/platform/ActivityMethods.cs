namespace Kestrel;

/// <summary>The names of the activity methods the host calls; the device side answers them.</summary>
public static class ActivityMethods
{
    public const string AudioRecordInit = "AudioRecordInit";
    public const string GetVersionInfo = "GetVersionInfo";
    public const string GetPackagerName = "GetPackagerName";
    public const string InitLocation = "initLocation";
    public const string GetLongitude = "GetLongitude";
    public const string GetLatitude = "GetLatitude";
    public const string GetLbsAddress = "GetLbsAddress";
    public const string IsHaveRecordPermission = "isHaveRecordPermission";
    public const string AudioRecordStart = "AudioRecordStart";
    public const string AudioRecordCancel = "AudioRecordCancel";
    public const string AudioRecordStop = "AudioRecordStop";
    public const string AudioRecordPlay = "AudioRecordPlay";
    public const string AudioIsPlaying = "AudioIsPlaying";
    public const string AudioRecordSave = "AudioRecordSave";
    public const string AddPushReceiver = "AddPushReceiver";
    public const string ClipDataToClipboard = "ClipDataToClipboard";
    public const string GetTextFromClipboard = "GetTextFromClipboard";
    public const string GetWiFiConnect = "GetWiFiConnect";
    public const string GetPhoneIMEI = "GetPhoneIMEI";
    public const string GetMetaData = "GetMetaData";
    public const string StartWeiXin = "StartWeiXin";
    public const string UnregisterWXApp = "unregisterWXApp";
    public const string IsWXAppInstalled = "isWXAppInstalled";
    public const string GetWeiXinCodeVerifier = "GetWeiXinCodeVerifier";
    public const string WeChatPay = "WeChatPay";
    public const string AliPay = "AliPay";
    public const string CallPhone = "CallPhone";
    public const string IsCanRegister = "isCanRegister";
    public const string BatteryLevel = "BatteryLevel";
    public const string BatteryState = "BatteryState";
    public const string GetLaunchData = "getLaunchData";
    public const string GetGalleryPath = "GetGalleryPath";
    public const string RefreshGallery = "RefreshGallery";
    public const string IsAppInstalled = "isAppInstalled";
    public const string OpenAppClient = "OpenAppClient";
    public const string RegisterWeiXin = "RegisterWeiXin";
    public const string WXShareText = "WXShareText";
    public const string WXShareImage = "WXShareImage";
    public const string WXShareWebPage = "WXShareWebPage";
    public const string DeviceUniqueIdentifier = "DeviceUniqueIdentifier";
    public const string OnShield = "OnShield";
    public const string AndroidEvent = "AndroidEvent";
    public const string IsMonitor = "IsMonitor";

    /// <summary>The shield start's answer when no proxy could be started.</summary>
    public const string ShieldFailed = "OnShield Faile!";

    /// <summary>The command asking the device side to install a downloaded application package.</summary>
    public const string InstallPackageCommand = "88888";

    /// <summary>The Java signature of each activity method: parameter types, then the result type (null for void).
    /// A call that does not fit its method's signature is the Java-call error, as on the phone.</summary>
    public static readonly IReadOnlyDictionary<string, (Type[] Parameters, Type? Result)> Signatures = new Dictionary<string, (Type[], Type?)>(StringComparer.Ordinal)
    {
        [AudioRecordInit] = ([typeof(string)], null),
        [GetVersionInfo] = ([typeof(string)], typeof(string)),
        [GetPackagerName] = ([], typeof(string)),
        [InitLocation] = ([], null),
        [GetLongitude] = ([], typeof(double)),
        [GetLatitude] = ([], typeof(double)),
        [GetLbsAddress] = ([], typeof(string)),
        [IsHaveRecordPermission] = ([], typeof(bool)),
        [AudioRecordStart] = ([], null),
        [AudioRecordCancel] = ([], null),
        [AudioRecordStop] = ([], null),
        [AudioRecordPlay] = ([typeof(string)], null),
        [AudioIsPlaying] = ([], typeof(int)),
        [AudioRecordSave] = ([typeof(byte[]), typeof(string)], null),
        [AddPushReceiver] = ([], null),
        [ClipDataToClipboard] = ([typeof(string)], null),
        [GetTextFromClipboard] = ([], typeof(string)),
        [GetWiFiConnect] = ([], typeof(int)),
        [GetPhoneIMEI] = ([], typeof(string)),
        [GetMetaData] = ([typeof(string)], typeof(string)),
        [StartWeiXin] = ([], null),
        [UnregisterWXApp] = ([], null),
        [IsWXAppInstalled] = ([], typeof(bool)),
        [GetWeiXinCodeVerifier] = ([typeof(string)], typeof(string)),
        [WeChatPay] = ([typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string)], null),
        [AliPay] = ([typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string)], null),
        [CallPhone] = ([typeof(string)], null),
        [IsCanRegister] = ([], typeof(bool)),
        [BatteryLevel] = ([], typeof(int)),
        [BatteryState] = ([], typeof(int)),
        [GetLaunchData] = ([], typeof(string)),
        [GetGalleryPath] = ([], typeof(string)),
        [RefreshGallery] = ([typeof(string)], null),
        [IsAppInstalled] = ([typeof(string)], typeof(bool)),
        [OpenAppClient] = ([typeof(string)], null),
        [RegisterWeiXin] = ([typeof(string), typeof(string)], null),
        [WXShareText] = ([typeof(string), typeof(int)], null),
        [WXShareImage] = ([typeof(byte[]), typeof(int)], null),
        [WXShareWebPage] = ([typeof(string), typeof(string), typeof(string), typeof(byte[]), typeof(int)], null),
        [DeviceUniqueIdentifier] = ([], typeof(string)),
        [OnShield] = ([], typeof(string)),
        [AndroidEvent] = ([typeof(string), typeof(string)], null),
        [IsMonitor] = ([], typeof(bool)),
    };

    /// <summary>A signature as Java writes it: "GetVersionInfo(String) String".</summary>
    public static string Describe(string method, IEnumerable<Type?> parameters, Type? result) =>
        method + "(" + string.Join(", ", parameters.Select(JavaName)) + ") " + (result == null ? "void" : JavaName(result));

    /// <summary>Refuses a call that fits no activity method: an unknown name, or arguments of other types or count.</summary>
    public static void CheckArguments(string method, object?[] args)
    {
        if (!Signatures.TryGetValue(method, out var signature))
            throw new ActivityCallException("java call: the activity has no method " + method);
        bool fits = args.Length == signature.Parameters.Length;
        for (int i = 0; fits && i < args.Length; i++)
            fits = args[i] == null ? !signature.Parameters[i].IsValueType : args[i]!.GetType() == signature.Parameters[i];
        if (!fits)
            throw new ActivityCallException("java call: no method " + Describe(method, args.Select(a => a?.GetType()), signature.Result)
                + "; the activity has " + Describe(method, signature.Parameters, signature.Result));
    }

    public static string JavaName(Type? type) => type == null ? "null"
        : type == typeof(string) ? "String"
        : type == typeof(int) ? "int"
        : type == typeof(bool) ? "boolean"
        : type == typeof(double) ? "double"
        : type == typeof(byte[]) ? "byte[]"
        : type.Name;
}

/// <summary>A call the activity has no method for: no such name, or arguments or a result of other types.
/// The message names the signature asked for.</summary>
public sealed class ActivityCallException(string message) : InvalidOperationException(message);
