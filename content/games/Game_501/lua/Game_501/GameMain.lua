-- The Dou Di Zhu sample's start script, entered by the hall's room row (Enter, Leave): opens the table panel, joins the table
-- server and sits.
Game501 = Game501 or {}

-- The hall enters a room: room.level, room.scripts (this script's folder).
function Game501.Enter(room)
    local roomId, scripts = room.level, room.scripts
    LuaHelper.GetLuaManager():DoFile(scripts .. "DDZGame")
    Game501.room = room
    Util.Log("Game501 room " .. roomId)
    -- The 3D table (felt, the rubbed card, the bomb and rocket effects) first, then the panel over it.
    LuaHelper.GetPanelManager():CreateGamePanel(501, true, Game501.OnTable, nil, { l = 1, data = { { name = "DDZTable", depend = "" } } })
end

function Game501.OnTable(tableObject)
    tableObject.Name = "DDZTable"
    Game501.table = tableObject
    DDZGame.table = tableObject
    LuaHelper.GetResManager():LoadSceneObjectRes("Game_501/Templates/DDZPanel", Game501.OnPanel, false)
end

function Game501.OnPanel(panel)
    panel.Name = "DDZPanel"
    panel.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game501.panel = panel
    HallCtrl.GameShown(501)
    Util.AddClick(Util.Child(panel, "Button_Back"), function() HallCtrl.BackToHall(501) end)
    Game501.result = Util.Child(panel, "DDZResult")
    -- The felt is the 3D table's once it is there, so the rubbed card shows beneath the panel.
    if Game501.table then Util.Child(panel, "Felt"):SetActive(false) end
    local room = Game501.room or {}
    Util.SetText(panel, "RoomName", (room.name or "") .. " 底分 " .. (room.level or 1))
    DDZGame.Enter(panel)
    DDZGame.ShowCall(false)
    DDZGame.ShowSeats()
    for seat = 0, 2 do DDZGame.ShowPlayed(seat, {}) end
    Util.AddClick(Util.Child(panel, "Button_Call"), function() DDZGame.Call(true) end)
    Util.AddClick(Util.Child(panel, "Button_Pass"), function() DDZGame.Call(false) end)
    Util.AddClick(Util.Child(panel, "Button_Play"), DDZGame.PlayRaised)
    Util.AddClick(Util.Child(panel, "Button_Auto"), Game501.ToggleAuto)
    DDZGame.OnRoundEnd = Game501.OnRoundEnd
    Game501.Listen()
    UpdateBeat:Add(Game501.Tick)
    -- Connecting sends the sit command as soon as the server has let the client in.
    LuaHelper.GetNetGManager():ConnectAndSend(DDZGame.Main, 1, DDZGame.SitBuffer())
end

-- Table commands go to the table; everything else to the hall's own handler.
function Game501.Listen()
    if Game501.hallHandler then return end
    Game501.hallHandler = NetGServer.HandleData
    NetGServer.HandleData = function(mainId, subId, noBody, buffer)
        if mainId == DDZGame.Main then
            DDZGame.HandleData(subId, buffer)
        else
            Game501.hallHandler(mainId, subId, noBody, buffer)
        end
    end
end

function Game501.Tick() DDZGame.Update() end

function Game501.ToggleAuto()
    DDZGame.SetAuto(not DDZGame.auto)
    Util.SetText(Game501.panel, "AutoState", DDZGame.auto and "托管中" or "")
    Util.Log("DDZ auto " .. (DDZGame.auto and "on" or "off"))
end

local seatNames = { [0] = "自己", [1] = "下家", [2] = "上家" }

function Game501.OnRoundEnd(winner, landlord, scores, m)
    local landlordWon = winner == landlord
    Util.SetText(Game501.result, "Title", ((winner == landlord) == (landlord == 0)) and "胜利" or "失败")
    Util.SetText(Game501.result, "Detail", seatNames[winner] .. "出完 · " .. (landlordWon and "地主胜" or "农民胜") .. " · 倍数 " .. m)
    Util.SetText(Game501.result, "Score", "本局得分 " .. (scores[1] >= 0 and "+" or "") .. scores[1])
    Game501.result:SetActive(true)
end

-- Leaving: the table's handlers go, the hall's handler comes back, and the game's objects are destroyed.
function Game501.Leave()
    UpdateBeat:Remove(Game501.Tick)
    if Game501.hallHandler then
        NetGServer.HandleData = Game501.hallHandler
        Game501.hallHandler = nil
    end
    DDZGame.Leave()
    if Game501.table then Util.DestroyObj(Game501.table) end
    Game501.table = nil
    if Game501.panel then Util.DestroyObj(Game501.panel) end
    Game501.panel = nil
end

return Game501
