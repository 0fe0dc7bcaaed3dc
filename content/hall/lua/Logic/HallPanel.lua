-- The hall panel: one button per game of the hall.
HallPanel = HallPanel or {}
HallPanel.games = { { id = 101, name = "Game_101 示例游戏" }, { id = 301, name = "麻将", rooms = true }, { id = 501, name = "斗地主", rooms = true },
    { id = 502, name = "足球", rooms = true } }

function HallPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Hall", false, true, HallPanel.OnCreated, nil)
end

function HallPanel.OnCreated(go)
    local item = Util.Child(go, "GameList/GameItem")
    for i, game in ipairs(HallPanel.games) do
        local row = Util.CloneObject(item, "Game_" .. game.id)
        Util.SetText(row, "Name", game.name)
        -- Each row carries every game's icon, hidden; the row shows its own.
        local icon = Util.Child(row, "Icons/game_" .. game.id)
        if icon ~= nil then icon:SetActive(true) end
        row:SetActive(true)
        Util.AddClick(row, function() HallPanel.Choose(game) end)
    end
    HallPanel.WireShareAndShop(go)
    HallTopBar.Init(go)
    Util.AddClick(Util.Child(go, "RankButton"), RankPanel.Open)
    -- Laid out now, not at the grid's first frame: a tap in between would land on a row about to move.
    Util.SendMessage(Util.Child(go, "GameList"), "Reposition", nil)
    Util.Log("HallPanel shown with " .. #HallPanel.games .. " game(s)")
    HallPanel.ShowStatus(go)
    Util.AddClick(Util.Child(go, "CopyIdButton"), function()
        JavaManager.Instance:ClipUserIDToClipboard()
        Util.Log("HallPanel: game id copied")
    end)
end

-- A game with rooms opens its room list once its package is installed (fetched first when it is not).
function HallPanel.Choose(game)
    Util.Log("HallPanel: game " .. game.id .. " chosen")
    if not game.rooms then return end
    local manager = LuaHelper.GetGameManager()
    if manager:CheckResIsInstall(game.id) then
        RoomPanel.Open(game)
        return
    end
    local center = LuaHelper.GetNotifacitionCenter()
    local names = { "RES_DOWNLOAD_EXTRACT_COMPLETE", "RES_UPDATE_COMPLETE", "RES_DOWNLOAD_FAIL", "RES_UPDATE_FAIL" }
    local handles = {}
    local function done(id)
        if tostring(id) ~= tostring(game.id) then return end
        for i, name in ipairs(names) do center:removeObserver(name, handles[i]) end
        if manager:CheckResIsInstall(game.id) then
            RoomPanel.Open(game)
        else
            Util.Log("HallPanel: game " .. game.id .. " could not be installed")
        end
    end
    for i, name in ipairs(names) do handles[i] = center:registerObserver(name, nil, done) end
    manager:OnUpdateGameAction(game.id)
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
