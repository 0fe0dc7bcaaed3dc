-- The hall panel: one button per game of the hall.
HallPanel = HallPanel or {}
function HallPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Hall", false, true, HallPanel.OnCreated, nil)
end

function HallPanel.OnCreated(go)
    GameList.Build(go)
    HallPanel.WireShareAndShop(go)
    HallPanel.WireQRAndExchange(go)
    HallTopBar.Init(go)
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

-- The share panel's invitation QR code (shared as a picture, saved by a long press) and the exchange shop.
function HallPanel.WireQRAndExchange(go)
    local share = Util.Child(go, "SharePanel")
    Util.AddClick(Util.Child(go, "ShareButton"), function() HallPanel.ShowInviteQR(share) end)
    Util.AddClick(Util.Child(share, "ShareQRButton"), function()
        SDKLoginManager.Instance:WXShareImage(LuaHelper.GetQREncodeManager().ShareFilePath, 0)
    end)
    -- A long press saves the code: the host's press component, added here so the view stays a plain template.
    local save = Util.AddComponent(Util.Child(share, "SaveQRButton"), "BtnQRcodeSave")
    save.LuaCodeName = "HallPanel"
    save.FuncionName = "SaveQRCode"
    save.PressTime = 1.5
    Util.AddClick(Util.Child(go, "ExchangeButton"), ExchangePanel.Open)
end

function HallPanel.ShowInviteQR(share)
    local link = AppConst.HTTP_URL .. "/invite?gameid=" .. MyUserInfo.Instance.dwGameID
    LuaHelper.GetQREncodeManager():Encode(Util.Child(share, "QRCode"), link)
    Util.Log("HallPanel: invitation code " .. link)
end

-- The long press of the share panel's save button.
function HallPanel.SaveQRCode()
    SDKLoginManager.Instance:SaveTextureToGallery(LuaHelper.GetQREncodeManager().qrCodeImage)
    Util.Log("HallPanel: invitation code saved")
end
