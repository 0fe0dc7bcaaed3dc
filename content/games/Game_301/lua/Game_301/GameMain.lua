-- The mahjong game's start script, entered by the hall's room row (Enter, Leave): loads the table and its panel, joins the table
-- server and drives the table every frame.
Game301 = Game301 or {}

-- The hall enters a room: room.level, room.scripts (this script's folder).
function Game301.Enter(room)
    local roomId, scripts = room.level, room.scripts
    local lua = LuaHelper.GetLuaManager()
    lua:DoFile(scripts .. "MJProtocol")
    lua:DoFile(scripts .. "MJGame")
    Util.Log("Game301 room " .. roomId)
    LuaHelper.GetPanelManager():CreateGamePanel(301, true, Game301.OnTable, nil, { l = 1, data = { { name = "MJTable", depend = "" } } })
end

function Game301.OnTable(tableObject)
    Game301.table = tableObject
    Game301.camera = Util.Get(tableObject, "MJCamera", LuaHelper.GetType("Camera"))
    MJGame.Enter(tableObject)
    LuaHelper.GetResManager():LoadSceneObjectRes("Game_301/Templates/MJPanel", Game301.OnPanel, false)
end

function Game301.OnPanel(panel)
    panel.Name = "MJPanel"
    panel.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game301.panel = panel
    HallCtrl.GameShown(301)
    Util.AddClick(Util.Child(panel, "Button_Back"), function() HallCtrl.BackToHall(301) end)
    Game301.result = Util.Child(panel, "MJResult")
    Util.AddClick(Util.Child(panel, "Button_Auto"), Game301.ToggleAuto)
    Util.AddClick(Util.Child(panel, "MJResult/Button_Again"), Game301.Again)
    MJGame.OnRoundEnd = Game301.OnRoundEnd
    Game301.Listen()
    UpdateBeat:Add(Game301.Tick)
    -- Connecting sends the sit command as soon as the server has let the client in.
    LuaHelper.GetNetGManager():ConnectAndSend(MJProtocol.Main, MJProtocol.Sit, nil)
end

-- Table commands go to the table; everything else to the hall's own handler.
function Game301.Listen()
    if Game301.hallHandler then return end
    Game301.hallHandler = NetGServer.HandleData
    NetGServer.HandleData = function(mainId, subId, noBody, buffer)
        if mainId == MJProtocol.Main then
            MJGame.HandleData(subId, buffer)
        else
            Game301.hallHandler(mainId, subId, noBody, buffer)
        end
    end
end

function Game301.Tick(dt)
    Game301.now = (Game301.now or 0) + (dt or 0)
    if Game301.camera and Util.getTouchDown() then
        MJGame.Tapped(Util.getTouchCollideObj(Game301.camera))
    end
    MJGame.Update(Game301.now)
end

function Game301.ToggleAuto()
    MJGame.SetAuto(not MJGame.auto)
    Util.SetText(Game301.panel, "AutoState", MJGame.auto and "托管中" or "")
    Util.Log("MJ auto " .. (MJGame.auto and "on" or "off"))
end

local titles = { [0] = "流局", [1] = "自摸", [2] = "胡牌" }
local seatNames = { [1] = "自己", [2] = "下家", [3] = "上家", [4] = "对家" }

function Game301.OnRoundEnd(result, seat)
    Util.SetText(Game301.result, "Title", titles[result] or "本局结束")
    Util.SetText(Game301.result, "Detail", seat > 0 and (seatNames[seat] or "") .. (result == 1 and "自摸" or "胡牌") or "牌墙摸完")
    Game301.result:SetActive(true)
end

function Game301.Again()
    Game301.result:SetActive(false)
    MJGame.Again()
end

-- Leaving: the table's handlers go, the hall's handler comes back, and the game's objects are destroyed.
function Game301.Leave()
    UpdateBeat:Remove(Game301.Tick)
    if Game301.hallHandler then
        NetGServer.HandleData = Game301.hallHandler
        Game301.hallHandler = nil
    end
    if Game301.table then Util.DestroyObj(Game301.table) end
    Game301.table, Game301.camera = nil, nil
    if Game301.panel then Util.DestroyObj(Game301.panel) end
    Game301.panel = nil
end

return Game301
