-- The hall's controller: the host calls these when resources are ready and on life-cycle events.
HallManager = HallManager or {}
require "Common/HallCommon"
require "Common/GlobalUserItem"
require "Common/SystemBox"
require "Logic/LoginPanel"
require "Logic/HallPanel"
require "Logic/HallTopBar"
require "Logic/RankPanel"
require "Logic/RoomPanel"
require "Logic/GameList"
require "Logic/HallCtrl"
require "Logic/ExchangePanel"
require "Logic/SettingPanel"
require "Logic/NoticePanel"
require "Logic/UserInfoPanel"
require "Logic/BankPanel"

HallManager.ErrorTipGap = 5

function HallManager.OnInitOK()
    Util.Log("HallManager.OnInitOK")
    HallManager.ready = true
    SettingPanel.ApplyStored()
    LoginPanel.Open()
end

function HallManager.OnResume()
    Util.Log("HallManager.OnResume")
    local hall = LuaHelper.GetPanelManager():GetPanel("Hall")
    if hall ~= nil and HallPanel.ShowStatus then HallPanel.ShowStatus(hall) end
end

-- The back key: leave the game, else close the top panel or box, else ask before quitting.
function HallManager.EscapeAction()
    Util.Log("HallManager.EscapeAction")
    if HallCtrl and HallCtrl.InGame and HallCtrl.InGame() then
        HallCtrl.BackToHall(HallCtrl.CurrentGameId())
        return
    end
    if SystemBox.Dismiss() then return end
    if Hall.CloseTop() then return end
    SystemBox.Show("确定要退出游戏吗？", function()
        Util.Log("HallManager: quit")
        MyUserInfo.Instance:ApplicationQuit()
    end, nil)
end

-- A pass phrase found on the clipboard: the room it names, shared by another player.
function HallManager.EnableZhikouling(a, b, c)
    Util.Log("HallManager.EnableZhikouling " .. tostring(a) .. " " .. tostring(b) .. " " .. tostring(c))
    HallManager.passPhrase = { a, b, c }
    if HallManager.loggedIn then Hall.Tip("收到好友邀请：房间 " .. tostring(a)) end
end

function HallManager.LocationSuccess(longitude, latitude, address)
    HallManager.location = { longitude = longitude, latitude = latitude, address = address }
    local hall = LuaHelper.GetPanelManager():GetPanel("Hall")
    if hall ~= nil and HallPanel.ShowStatus then HallPanel.ShowStatus(hall) end
end

-- Errors the log manager reports. Shown on the tips strip at most once per few seconds; logged only as
-- information, since an error logged here would come straight back.
function HallManager.errorHandle(text, kind)
    HallManager.lastError = { text = text, kind = kind }
    local now = os.clock()
    if HallManager.lastErrorTip and now - HallManager.lastErrorTip < HallManager.ErrorTipGap then return end
    HallManager.lastErrorTip = now
    local line = tostring(text):match("[^\n]*") or ""
    Hall.Tip("出错了：" .. Hall.CutChars(line, 40))
end

-- A lost game or chat connection while signed in: offer to reconnect; the panels stay as they are.
function HallManager.OnLostConnection(which)
    Util.Log("HallManager: " .. which .. " connection lost")
    if not HallManager.loggedIn or HallManager.asking then return end
    HallManager.asking = true
    SystemBox.Show("网络连接已断开，是否重新连接？", function()
        HallManager.asking = false
        LoginPanel.Relogin()
    end, function()
        HallManager.asking = false
    end)
end

-- Back to the login panel: connections closed, the player forgotten, the hall's panels gone.
function HallManager.SwitchAccount()
    Util.Log("HallManager: switch account")
    HallManager.loggedIn = false
    LuaHelper.GetNetFManager():CloseServerSocket()
    LuaHelper.GetNetGManager():CloseServerSocket()
    while Hall.CloseTop() do end
    GlobalUserItem.Reset()
    MyUserInfo.Instance:DataClear()
    LuaHelper.GetTrumpetManager():ResetTrumpet()
    LuaHelper.GetPanelManager():ClosePanel("Hall")
    LoginPanel.Open()
end
