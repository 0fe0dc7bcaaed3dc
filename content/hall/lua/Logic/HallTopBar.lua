-- The hall panel's own bar: the player (head, nickname, ID, coins), the buttons to the settings, notices and bank,
-- the trumpet marquee with its send box, and the promotion cards.
HallTopBar = HallTopBar or {}

HallTopBar.MaxTrumpetChars = 60

function HallTopBar.Init(go)
    HallTopBar.go = go
    Util.AddClick(Util.Child(go, "User/Head"), UserInfoPanel.Open)
    Util.AddClick(Util.Child(go, "Bar/SettingButton"), SettingPanel.Open)
    Util.AddClick(Util.Child(go, "Bar/NoticeButton"), function() NoticePanel.Open(1) end)
    Util.AddClick(Util.Child(go, "Bar/BankButton"), BankPanel.Open)
    for i = 1, 3 do
        Util.AddClick(Util.Child(go, "Promo/Card_" .. i), function() NoticePanel.Open(2) end)
    end
    -- The share and shop overlays of the hall panel close on the back key too.
    for _, name in ipairs({ "Share", "Shop" }) do
        local overlay = Util.Child(go, name .. "Panel")
        local function close()
            Hall.Pop(name)
            overlay:SetActive(false)
        end
        Util.AddClick(Util.Child(go, name .. "Button"), function() Hall.Push(name, close) end)
        Util.AddClick(Util.Child(overlay, "CloseButton"), function() Hall.Pop(name) end)
    end
    Util.AddClick(Util.Child(go, "TrumpetSendButton"), HallTopBar.SendTrumpet)
    -- Added here rather than in the template, so the hall's template stays readable by the stage alone.
    local box = Util.AddComponent(Util.Child(go, "TrumpetInput"), "UIInputEvent")
    box:SetLuaOnSubmit(HallTopBar.SendTrumpet)
    Util.AddComponent(Util.Child(go, "Promo"), "UIScrollViewEvent")
    HallTopBar.InitTrumpet(go)
    HallTopBar.Refresh()
end

function HallTopBar.Refresh()
    local go = HallTopBar.go
    if go == nil or LuaHelper.GetPanelManager():GetPanel("Hall") == nil then return end
    local user = GlobalUserItem
    Util.SetText(go, "User/Name", user.szNickName ~= "" and user.szNickName or "游客")
    Util.SetText(go, "Id", "ID:" .. user.dwGameID)
    Util.SetText(go, "CoinsBox/Coins", Hall.Money(user.lScore))
    Util.Log("HallTopBar: " .. user.szNickName .. " ID:" .. user.dwGameID .. " 金币 " .. Hall.Money(user.lScore))
end

-- The marquee: the trumpet manager moves its label across the strip, one queued line at a time.
function HallTopBar.InitTrumpet(go)
    local trumpets = LuaHelper.GetTrumpetManager()
    trumpets:ResetTrumpet()
    trumpets.HallTrumpetObject = Util.Child(go, "Trumpet")
    trumpets:UseDefaultMarquee()
    trumpets:TrumpetObjectEnable(true)
end

-- Lines are plain text: whatever markup they hold is shown as typed.
function HallTopBar.OnTrumpetLine(userId, line, nickname)
    line = Hall.CutChars(line, HallTopBar.MaxTrumpetChars)
    if nickname == "" then nickname = userId == 0 and "系统" or ("玩家" .. userId) end
    Util.Log("HallTopBar: trumpet " .. nickname .. ":" .. line)
    if HallTopBar.go == nil or LuaHelper.GetPanelManager():GetPanel("Hall") == nil then return end
    LuaHelper.GetTrumpetManager():AddTrumpetMsg(false, userId == GlobalUserItem.dwUserID, nickname, line)
end

function HallTopBar.SendTrumpet()
    local go = HallTopBar.go
    if go == nil then return end
    local box = Hall.Input(go, "TrumpetInput")
    local line = Hall.InputText(go, "TrumpetInput"):gsub("[%c]", " ")
    if line == "" then
        Hall.Tip("请输入喇叭内容")
        return
    end
    if Hall.CharCount(line) > HallTopBar.MaxTrumpetChars then
        line = Hall.CutChars(line, HallTopBar.MaxTrumpetChars)
        Hall.Tip("喇叭内容最多" .. HallTopBar.MaxTrumpetChars .. "个字")
    end
    NetFServer.SendTrumpet(line)
    if box ~= nil then box.Value = "" end
    Util.Log("HallTopBar: trumpet sent")
end
