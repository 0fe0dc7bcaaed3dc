-- The room list of a game: one RoomItem row per room level the game publishes; a tap on a row goes to
-- "HallCtrl"."EnterGameRoom" with the room's server and level.
RoomPanel = RoomPanel or {}

function RoomPanel.Open(game)
    local panels = LuaHelper.GetPanelManager()
    panels:ClosePanel("Room")
    RoomPanel.game = game
    panels:CreatePanel("Room", false, true, RoomPanel.OnCreated, nil)
end

function RoomPanel.OnCreated(go)
    local game = RoomPanel.game
    local roomItemType = LuaHelper.GetType("RoomItem")
    Util.SetText(go, "Title", game.name)
    local item = Util.Child(go, "RoomList/RoomItem")
    for _, room in ipairs(game.rooms) do
        local row = Util.CloneObject(item, "Room_" .. room.level)
        Util.SetText(row, "Name", room.name)
        local roomItem = row:GetComponent(roomItemType)
        roomItem.ip = AppConst.GSocketAddress
        roomItem.port = AppConst.GSocketPort
        roomItem.wServerLevel = room.level
        row:SetActive(true)
    end
    Util.SendMessage(Util.Child(go, "RoomList"), "Reposition", nil)
    Util.AddClick(Util.Child(go, "BackButton"), RoomPanel.Close)
    Util.Log("RoomPanel shown for game " .. game.id)
end

function RoomPanel.Close()
    LuaHelper.GetPanelManager():ClosePanel("Room")
end

-- The room of the shown game at a level, or nil.
function RoomPanel.Room(level)
    local game = RoomPanel.game
    if game == nil then return nil end
    for _, room in ipairs(game.rooms) do
        if room.level == level then return room end
    end
    return nil
end
