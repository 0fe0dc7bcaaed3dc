using System.Net.NetworkInformation;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>The signed-in user's ids and WeChat profile, in memory only.</summary>
[LuaExport]
public class MyUserInfo : Singleton<MyUserInfo>
{
    public uint dwUserID;
    public uint dwGameID;
    /// <summary>Device id used inside the development editor; never set in builds.</summary>
    [LuaHide]
    public string editorUdid = "";
    public Image? sdkInfo_HeadTexture;
    public string sdkInfo_country = "";
    public string sdkInfo_province = "";
    public string sdkInfo_headimgurl = "";
    public string sdkInfo_unionid = "";
    public string sdkInfo_openid = "";
    public string sdkInfo_nickname = "";
    public string sdkInfo_city = "";
    public string sdkInfo_sex = "";
    public string sdkInfo_language = "";
    public string sdkInfo_refresh_token = "";
    public string sdkInfo_openID = "";
    public string sdkInfo_userID = "";
    public string sdkInfo_token = "";

    /// <summary>Copies the profile; its privilege field goes into sdkInfo_language.</summary>
    public void SetSDKInfo(WXuserInfo wxInfo)
    {
        ArgumentNullException.ThrowIfNull(wxInfo);
        sdkInfo_country = wxInfo.country ?? "";
        sdkInfo_province = wxInfo.province ?? "";
        sdkInfo_headimgurl = wxInfo.headimgurl ?? "";
        sdkInfo_unionid = wxInfo.unionid ?? "";
        sdkInfo_openid = wxInfo.openid ?? "";
        sdkInfo_nickname = wxInfo.nickname ?? "";
        sdkInfo_city = wxInfo.city ?? "";
        sdkInfo_sex = wxInfo.sex ?? "";
        sdkInfo_language = wxInfo.privilege ?? "";
    }

    /// <summary>Sign-out: both ids 0, no avatar, every profile text empty.</summary>
    public void DataClear()
    {
        dwUserID = 0;
        dwGameID = 0;
        sdkInfo_HeadTexture = null;
        sdkInfo_country = "";
        sdkInfo_province = "";
        sdkInfo_headimgurl = "";
        sdkInfo_unionid = "";
        sdkInfo_openid = "";
        sdkInfo_nickname = "";
        sdkInfo_city = "";
        sdkInfo_sex = "";
        sdkInfo_language = "";
        sdkInfo_refresh_token = "";
        sdkInfo_openID = "";
        sdkInfo_userID = "";
        sdkInfo_token = "";
    }

    /// <summary>The device's unique identifier, as the Android bridge keeps it; empty without a bridge.</summary>
    public string GetSysemUdid() => JavaManager.Instance?.DeviceUniqueIdentifier ?? "";

    public string GetEditorUdid() => editorUdid;

    /// <summary>The hardware address (12 hex digits) of the first interface that has one, or of "en0" if it comes first.</summary>
    public string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                string mac = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || mac.Length > 0)
                    return mac;
            }
        }
        catch (NetworkInformationException ex)
        {
            Util.LogWarning("GetMacAddress: " + ex.Message);
        }
        return "";
    }

    public void ApplicationQuit() => Host.Quit();
}
