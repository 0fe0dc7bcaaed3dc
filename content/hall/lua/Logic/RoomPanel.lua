-- The room list of a game: one row per room; a row starts the game's own scripts from its package.
RoomPanel = RoomPanel or {}
RoomPanel.rooms = { { id = 1, name = "新手场" } }
-- Games with more than the one room; a room's level is its base score at the table.
RoomPanel.roomsOf = { [501] = { { id = 1, name = "新手场", level = 1 }, { id = 2, name = "初级场", level = 2 }, { id = 3, name = "高级场", level = 5 } } }

function RoomPanel.RoomsOf(game)
    return RoomPanel.roomsOf[game.id] or RoomPanel.rooms
end

-- A tapped row (its RoomItem) names its room by level.
function RoomPanel.RoomOfLevel(level)
    for _, room in ipairs(RoomPanel.RoomsOf(RoomPanel.game)) do
        if (room.level or room.id) == level then return room end
    end
end

function RoomPanel.Open(game)
    RoomPanel.game = game
    LuaHelper.GetPanelManager():CreatePanel("Room", false, true, RoomPanel.OnCreated, nil)
end

function RoomPanel.OnCreated(go)
    local game = RoomPanel.game
    Util.SetText(go, "Title", game.name)
    local item = Util.Child(go, "RoomList/RoomItem")
    local itemType = LuaHelper.GetType("RoomItem")
    for _, room in ipairs(RoomPanel.RoomsOf(game)) do
        local row = Util.CloneObject(item, "Room_" .. room.id)
        Util.SetText(row, "Name", room.name)
        row:SetActive(true)
        local roomItem = itemType and row:GetComponent(itemType)
        if roomItem then
            -- The row enters by itself when tapped (HallCtrl.EnterGameRoom with its address and level).
            roomItem.ip, roomItem.port, roomItem.wServerLevel = AppConst.GSocketAddress or "", AppConst.GSocketPort or 0, room.level or room.id
        else
            Util.AddClick(row, function() RoomPanel.Enter(game, room) end)
        end
    end
    Util.SendMessage(Util.Child(go, "RoomList"), "Reposition", nil)
    Util.AddClick(Util.Child(go, "BackButton"), function() LuaHelper.GetPanelManager():ClosePanel("Room") end)
    Util.Log("RoomPanel shown for game " .. game.id)
end

function RoomPanel.Enter(game, room)
    HallCtrl.EnterGameRoom(game, room)
end
