-- Entering and leaving games: the hall's side of the hall-game contract (content/README.md). A package's start
-- script defines and returns its table Game<id> with Enter(room) and Leave(); the game reports its panel up with
-- HallCtrl.GameShown(id) and asks to go back with HallCtrl.BackToHall(id).
HallCtrl = HallCtrl or {}

function HallCtrl.ScriptFolder(id)
    local folder = "Game_" .. id
    local src = Util.IsDevice64Bit() and "src64" or "src32"
    return folder .. "/lua/" .. src .. "/" .. folder .. "/"
end

-- The games' resource manager: on the long-lived GameManager object, made once, so what a game loads can be
-- given back when it is left.
function HallCtrl.ResManager()
    local res = LuaHelper.GetGameResManager()
    if res == nil then
        res = LuaHelper.GetGameManager().SceneObject:AddComponent(LuaHelper.GetType("GameResManager"))
    end
    return res
end

function HallCtrl.InGame()
    return HallCtrl.current ~= nil
end

function HallCtrl.CurrentGameId()
    return HallCtrl.current and HallCtrl.current.id
end

-- A room row was tapped ("HallCtrl"."EnterGameRoom", from its RoomItem): runs the start script of the game the room
-- panel shows and enters that room; the hall hides while the game runs.
function HallCtrl.EnterGameRoom(ip, port, level)
    local game = RoomPanel.game
    local room = RoomPanel.Room(tonumber(level))
    if game == nil or room == nil then
        Util.LogWarning("HallCtrl: no room " .. tostring(level) .. " to enter")
        return false
    end
    if HallCtrl.current then
        Util.Log("HallCtrl: already in game " .. HallCtrl.current.id)
        return false
    end
    Util.Log("RoomPanel: room " .. room.level .. " of game " .. game.id .. " chosen")
    -- A game whose files are being replaced, or failed to be, would run half old and half new.
    if GameList.state[game.id] or not GameList.IsCurrent(game.id) then
        GameList.Tip(GameList.state[game.id] == "failed" and "游戏更新失败，请返回大厅重试" or "游戏正在更新，请稍候")
        return false
    end
    local scripts = HallCtrl.ScriptFolder(game.id)
    local ok, err = pcall(function() LuaHelper.GetLuaManager():DoFile(scripts .. "GameMain") end)
    local module = _G["Game" .. game.id]
    if not ok or type(module) ~= "table" or type(module.Enter) ~= "function" or type(module.Leave) ~= "function" then
        Util.LogError("HallCtrl: game " .. game.id .. " has no usable start script: " .. tostring(err))
        return false
    end
    local panels = LuaHelper.GetPanelManager()
    panels:ClosePanel("Room")
    -- Kept: a hidden panel is no longer found by name.
    local hall = panels:GetPanel("Hall")
    HallCtrl.current = { id = game.id, module = module, shown = false, hall = hall }
    if hall then hall:SetActive(false) end
    local entered, failure = pcall(module.Enter, { id = room.level, level = room.level, name = room.name,
        gameId = game.id, scripts = scripts, ip = ip, port = port })
    if not entered then
        Util.LogError("HallCtrl: game " .. game.id .. " failed to enter: " .. tostring(failure))
        HallCtrl.BackToHall(game.id)
        return false
    end
    return true
end

-- The game's panel is up.
function HallCtrl.GameShown(id)
    local current = HallCtrl.current
    if current == nil or tostring(current.id) ~= tostring(id) or current.shown then return end
    current.shown = true
    Util.Log("进入游戏 " .. id)
end

-- Leaves the running game: its Leave; then, once what it destroyed is gone (the next frame), its resources and
-- bundles, and the hall as it was.
function HallCtrl.BackToHall(id)
    local current = HallCtrl.current
    if current == nil or tostring(current.id) ~= tostring(id) then return false end
    HallCtrl.current = nil
    local ok, err = pcall(current.module.Leave)
    if not ok then Util.LogError("HallCtrl: game " .. id .. " failed to leave: " .. tostring(err)) end
    local function back()
        UpdateBeat:Remove(back)
        local freed, failure = pcall(function()
            HallCtrl.ResManager():UnLoadAllGameRes()
            LuaHelper.GetResManager():DeleteABUnder("Game_" .. current.id .. "/")
        end)
        if not freed then Util.LogError("HallCtrl: game " .. id .. " resources: " .. tostring(failure)) end
        if current.hall and not current.hall.IsDestroyed then current.hall:SetActive(true) end
        Util.Log("返回大厅 " .. id)
    end
    UpdateBeat:Add(back)
    return true
end
