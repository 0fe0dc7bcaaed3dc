/*
 * Holds string constants and no logic, so a sender and a receiver meet only when both use the same
 * text. The compiler copies each const into the code that uses it, so a changed value reaches
 * another assembly only once that is rebuilt, and a script that spells out the text must change
 * too.
 */
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Message and notification names shared by the host and the scripts.</summary>
[LuaExport]
public static class NotiConst
{
    /// <summary>
    /// The value is "StartUp", not the identifier's "START_UP", so text written by hand must follow
    /// the value.
    /// </summary>
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    public const string RES_DOWNLOAD_BEGIN = "RES_DOWNLOAD_BEGIN";
    public const string RES_DOWNLOAD_FAIL = "RES_DOWNLOAD_FAIL";
    public const string RES_DOWNLOAD_COMPLETE = "RES_DOWNLOAD_COMPLETE";
    public const string RES_DOWNLOAD_EXTRACT_COMPLETE = "RES_DOWNLOAD_EXTRACT_COMPLETE";
    public const string RES_UPDATE_BEGIN = "RES_UPDATE_BEGIN";
    public const string RES_UPDATE_FAIL = "RES_UPDATE_FAIL";
    public const string RES_UPDATE_ING = "RES_UPDATE_ING";
    public const string RES_UPDATE_COMPLETE = "RES_UPDATE_COMPLETE";

    // Status names kept for the scripts; the host itself sends none of them.
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>
    /// From here down value and identifier are identical again, unlike the Update names above.
    /// </summary>
    public const string EXTRACT_FILE_NAME = "EXTRACT_FILE_NAME";
    public const string EXTRACT_FINISH_ONE = "EXTRACT_FINISH_ONE";
    public const string EXTRACT_ALL_COUNT = "EXTRACT_ALL_COUNT";
    public const string UPDATE_SPEED = "UPDATE_SPEED";
    public const string UPDATE_FILE_NAME = "UPDATE_FILE_NAME";
    public const string UPDATE_FINISH_ONE = "UPDATE_FINISH_ONE";
    public const string UPDATE_ALL_COUNT = "UPDATE_ALL_COUNT";
    public const string THREAD_EXTRACT = "THREAD_EXTRACT";
    public const string THREAD_DOWNLOAD = "THREAD_DOWNLOAD";
}
