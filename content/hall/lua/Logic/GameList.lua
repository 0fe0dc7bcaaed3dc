-- The hall's game list: one entry per game under HallPanel/GameList, each opening its rooms once installed.
GameList = GameList or {}
GameList.games = { { id = 101, name = "Game_101 示例游戏" }, { id = 301, name = "麻将", rooms = true }, { id = 501, name = "斗地主", rooms = true },
    { id = 502, name = "足球", rooms = true },
    { id = 517, name = "推币机", rooms = { { id = 1, name = "一级场", level = 1 }, { id = 2, name = "二级场", level = 2 }, { id = 3, name = "三级场", level = 3 } } } }

function GameList.Build(go)
    local item = Util.Child(go, "GameList/GameItem")
    for _, game in ipairs(GameList.games) do
        local row = Util.CloneObject(item, "Game_" .. game.id)
        Util.SetText(row, "Name", game.name)
        -- Each row carries every game's icon, hidden; the row shows its own.
        local icon = Util.Child(row, "Icons/game_" .. game.id)
        if icon ~= nil then icon:SetActive(true) end
        row:SetActive(true)
        Util.AddClick(row, function() GameList.Choose(game) end)
    end
    -- Laid out now, not at the grid's first frame: a tap in between would land on a row about to move.
    Util.SendMessage(Util.Child(go, "GameList"), "Reposition", nil)
end

-- A game with rooms opens its room list once its package is installed (fetched first when it is not).
function GameList.Choose(game)
    Util.Log("GameList: game " .. game.id .. " chosen")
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
            Util.Log("GameList: game " .. game.id .. " could not be installed")
        end
    end
    for i, name in ipairs(names) do handles[i] = center:registerObserver(name, nil, done) end
    manager:OnUpdateGameAction(game.id)
end

