-- The room list of a game: one row per room; a row starts the game's own scripts from its package.
RoomPanel = RoomPanel or {}
RoomPanel.rooms = { { id = 1, name = "新手场" } }

function RoomPanel.Open(game)
    RoomPanel.game = game
    LuaHelper.GetPanelManager():CreatePanel("Room", false, true, RoomPanel.OnCreated, nil)
end

function RoomPanel.OnCreated(go)
    local game = RoomPanel.game
    Util.SetText(go, "Title", game.name)
    local item = Util.Child(go, "RoomList/RoomItem")
    for _, room in ipairs(RoomPanel.rooms) do
        local row = Util.CloneObject(item, "Room_" .. room.id)
        Util.SetText(row, "Name", room.name)
        row:SetActive(true)
        Util.AddClick(row, function() RoomPanel.Enter(game, room) end)
    end
    Util.SendMessage(Util.Child(go, "RoomList"), "Reposition", nil)
    Util.AddClick(Util.Child(go, "BackButton"), function() LuaHelper.GetPanelManager():ClosePanel("Room") end)
    Util.Log("RoomPanel shown for game " .. game.id)
end

-- The game's start script lives in its package: "Game_" .. id .. "/lua/src64/Game_" .. id .. "/GameMain".
function RoomPanel.Enter(game, room)
    Util.Log("RoomPanel: room " .. room.id .. " of game " .. game.id .. " chosen")
    local folder = "Game_" .. game.id
    local src = Util.IsDevice64Bit() and "src64" or "src32"
    local lua = LuaHelper.GetLuaManager()
    lua:DoFile(folder .. "/lua/" .. src .. "/" .. folder .. "/GameMain")
    local panels = LuaHelper.GetPanelManager()
    panels:ClosePanel("Room")
    local hall = panels:GetPanel("Hall")
    if hall then hall:SetActive(false) end
    _G["Game" .. game.id].Start(room.id, folder .. "/lua/" .. src .. "/" .. folder .. "/")
end
