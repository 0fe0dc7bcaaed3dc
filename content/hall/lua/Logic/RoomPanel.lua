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
    -- A game may list its own rooms (levels); the rest share the one beginners' room.
    local rooms = type(game.rooms) == "table" and game.rooms or RoomPanel.rooms
    for _, room in ipairs(rooms) do
        local row = Util.CloneObject(item, "Room_" .. room.id)
        Util.SetText(row, "Name", room.name)
        row:SetActive(true)
        Util.AddClick(row, function() RoomPanel.Enter(game, room) end)
    end
    Util.SendMessage(Util.Child(go, "RoomList"), "Reposition", nil)
    Util.AddClick(Util.Child(go, "BackButton"), function() LuaHelper.GetPanelManager():ClosePanel("Room") end)
    Util.Log("RoomPanel shown for game " .. game.id)
end

function RoomPanel.Enter(game, room)
    HallCtrl.EnterGameRoom(game, room)
end
