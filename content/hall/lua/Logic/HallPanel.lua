-- The hall panel: one button per game of the hall.
HallPanel = HallPanel or {}
function HallPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Hall", false, true, HallPanel.OnCreated, nil)
end

function HallPanel.OnCreated(go)
    GameList.Build(go)
    HallPanel.WireShareAndShop(go)
    Util.AddClick(Util.Child(go, "RankButton"), RankPanel.Open)
    Util.Log("HallPanel shown with " .. #GameList.games .. " game(s)")
    HallPanel.ShowStatus(go)
    Util.AddClick(Util.Child(go, "CopyIdButton"), function()
        JavaManager.Instance:ClipUserIDToClipboard()
        Util.Log("HallPanel: game id copied")
    end)
end

-- The device's battery, network and place, from the bridge of the edition the hall runs in.
function HallPanel.StatusText()
    local parts = {}
    if AppConst.Platform == 17 then
        local bridge = JavaManager.Instance
        parts[#parts + 1] = "电量 " .. math.floor(bridge:BatteryLevel() * 100 + 0.5) .. "%"
        parts[#parts + 1] = bridge:GetWiFiConnect() and "Wi-Fi" or "无网络"
        local address = bridge:GetLbsAddress()
        if address ~= "" then parts[#parts + 1] = address end
    else
        local bridge = IOSManager.Instance
        local level = bridge:GetbatteryLevel()
        parts[#parts + 1] = level < 0 and "电量 --" or ("电量 " .. level .. "%")
        local address = bridge:GetLbsAddress()
        if address ~= "" then parts[#parts + 1] = address end
    end
    return table.concat(parts, "  ")
end

function HallPanel.ShowStatus(go)
    local text = HallPanel.StatusText()
    Util.SetText(go, "StatusStrip", text)
    Util.Log("status: " .. text)
end

-- Sharing and the shop: overlays of the hall panel, each closed by its own button.
function HallPanel.WireShareAndShop(go)
    local share = Util.Child(go, "SharePanel")
    local shop = Util.Child(go, "ShopPanel")
    Util.AddClick(Util.Child(go, "ShareButton"), function() share:SetActive(true) end)
    Util.AddClick(Util.Child(go, "ShopButton"), function() shop:SetActive(true) end)
    Util.AddClick(Util.Child(share, "CloseButton"), function() share:SetActive(false) end)
    Util.AddClick(Util.Child(shop, "CloseButton"), function() shop:SetActive(false) end)
    local login = SDKLoginManager.Instance
    Util.AddClick(Util.Child(share, "ShareTextButton"), function()
        login:WXShareText("来 Kestrel 游戏大厅一起玩！", 0)
    end)
    Util.AddClick(Util.Child(share, "ShareWebPageButton"), function()
        local picture = MyUserInfo.Instance.sdkInfo_headimgurl
        if picture == "" then picture = AppConst.HTTP_URL .. "/heads/1.png" end
        login:ShareAPPWithWeChat("Kestrel 游戏大厅", "一起来玩", AppConst.HTTP_URL, picture)
    end)
    Util.AddClick(Util.Child(share, "ShareScreenButton"), function() login:ShareImgWithWeChat() end)
    local pay = PayManager.Instance
    Util.AddClick(Util.Child(shop, "PayWeChatButton"), function()
        local user = MyUserInfo.Instance
        pay:Pay(user.dwUserID, 1, user.sdkInfo_openid, 0, AppConst.Platform, 0)
    end)
    Util.AddClick(Util.Child(shop, "PayAliButton"), function()
        pay:Pay("", MyUserInfo.Instance.dwUserID, 1, "", "", "", "金币600", "Kestrel 大厅商城", "6.00", "", 0, AppConst.Platform, 0)
    end)
end
