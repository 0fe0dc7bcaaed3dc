-- The hall's game list: the games the resource server publishes (gamelist.json beside the packages), one entry per
-- game under HallPanel/GameList, by tab. A tap on a game that is not installed or is behind installs it, one game
-- at a time (the host runs one extraction job at a time), its entry following each step; a current game opens its
-- rooms.
GameList = GameList or {}
GameList.games = GameList.games or {}
GameList.tabs = { "全部", "麻将", "扑克", "休闲" }
GameList.columns, GameList.cellWidth, GameList.cellHeight, GameList.left, GameList.top = 2, 330, 120, 20, 66
-- What an entry's label says at each step of its install.
GameList.labels = {
    Waiting = "等待下载", DownloadBegin = "下载中", DownloadComplete = "解压中", ExtractCompleted = "解压中",
    UpdateStart = "更新中", UpdateIng = "更新中", DownloadFail = "下载失败，点击重试", UpdateFailed = "下载失败，点击重试",
}
GameList.MaxNameLength = 32

local cjson = require "cjson"
local selectItemType

-- Installs in progress, kept across hall panels: ids waiting in tap order, the one installing, each one's step.
GameList.queue = GameList.queue or {}
GameList.state = GameList.state or {}

local function whole(v)
    if type(v) == "number" and v >= 0 and v == math.floor(v) and v < 2147483648 then return v end
    return nil
end

local function text(v)
    if type(v) == "string" and #v > 0 and #v <= GameList.MaxNameLength * 4 then return v end
    return nil
end

-- One listed game from its published record, or nil and why.
local function ReadGame(g)
    if type(g) ~= "table" then return nil, "not a record" end
    local id = g.GameID
    if type(id) ~= "number" or id < 1 or id ~= math.floor(id) or id >= 2147483648 then
        return nil, "game id " .. tostring(id) .. " is not a positive integer"
    end
    local game = {
        id = id, version = whole(g.version) or 0, sort = whole(g.SortIndex) or id, name = text(g.GameName) or ("Game_" .. id),
        category = text(g.Category) or GameList.tabs[4], enabled = g.IsEnable ~= false, rooms = {},
    }
    local b, e, n = whole(g.nRandomBegin), whole(g.nRandomEnd), whole(g.nEndNum)
    if g.IsCaiJin == true and b and e and n and b <= e and e <= n then
        game.caiJin = { b, e, n }
    end
    if type(g.rooms) == "table" then
        local levels = {}
        for _, r in ipairs(g.rooms) do
            local level = type(r) == "table" and whole(r.level)
            if level and level >= 1 and not levels[level] then
                levels[level] = true
                game.rooms[#game.rooms + 1] = { level = level, name = text(r.name) or ("房间 " .. level) }
            end
        end
    end
    -- Every game is entered through a room.
    if #game.rooms == 0 then game.rooms[1] = { level = 1, name = "普通场" } end
    return game
end

-- The published list as games in sort order (then id). Ids become folder names: one that is not a positive
-- integer, or that repeats, is dropped and logged.
function GameList.Parse(body)
    local ok, data = pcall(cjson.decode, body)
    if not ok or type(data) ~= "table" or type(data.games) ~= "table" then
        Util.LogWarning("GameList: the game list is not readable")
        return {}
    end
    local list, seen = {}, {}
    for i, g in ipairs(data.games) do
        local game, why = ReadGame(g)
        if game == nil then
            Util.LogWarning("GameList: entry " .. i .. " dropped: " .. why)
        elseif seen[game.id] then
            Util.LogWarning("GameList: game id " .. game.id .. " dropped: listed twice")
        else
            seen[game.id] = true
            if game.enabled then list[#list + 1] = game end
        end
    end
    table.sort(list, function(a, c)
        if a.sort ~= c.sort then return a.sort < c.sort end
        return a.id < c.id
    end)
    return list
end

-- The versions the host compares installed games against.
function GameList.Publish(games)
    GameManager.ResetStageGameList()
    for _, game in ipairs(games) do GameManager.AddStageGameList(tostring(game.id), game.version) end
end

function GameList.Tip(message)
    Util.Log("GameList tip: " .. message)
    local loading = LuaHelper.GetLoadingManager()
    if loading then loading:ShowMsgTips(message) end
end

function GameList.Build(go)
    selectItemType = selectItemType or LuaHelper.GetType("GameSelectItem")
    HallCtrl.ResManager()
    GameList.root = Util.Child(go, "GameList")
    GameList.rows = {}
    GameList.tab = 0
    for i = 0, #GameList.tabs - 1 do
        Util.AddClick(Util.Child(GameList.root, "Tabs/Tab_" .. i), function() GameList.ShowTab(i) end)
    end
    Util.SetText(GameList.root, "Empty", "正在加载游戏列表…")
    local url = AppConst.WebUrl .. "gamelist.json?v=" .. os.time()
    LuaHelper.GetLoadingManager():LoadWWWText(url, nil, function(body) GameList.OnList(go, body) end)
end

function GameList.OnList(go, body)
    if go.IsDestroyed then return end
    local games = GameList.Parse(body)
    GameList.games = games
    GameList.Publish(games)
    local item = Util.Child(GameList.root, "GameItem")
    for _, game in ipairs(games) do GameList.AddRow(item, game) end
    Util.SetText(GameList.root, "Empty", #games == 0 and "暂无游戏" or "")
    GameList.ShowTab(GameList.tab)
    Util.Log("GameList: " .. #games .. " game(s) listed")
end

function GameList.AddRow(item, game)
    local row = Util.CloneObject(item, "Game_" .. game.id)
    Util.SetText(row, "Name", game.name)
    row:SetActive(true)
    -- The spinning icon wears the game's picture (a game without one keeps the sample's).
    Util.Get(row, "Icon3D/Rig/Cube", LuaHelper.GetType("MeshAtlasFrame")):SetFrame("game_" .. game.id)
    local entry = { game = game, row = row, item = row:GetComponent(selectItemType) }
    GameList.rows[game.id] = entry
    entry.item:SetGameID(game.id)
    entry.item:SetLuaTable(GameList.EntryTable(entry))
    if game.caiJin then
        Util.Child(row, "Effect"):SetActive(true)
        entry.item:setCaiJinConfig(game.caiJin[1], game.caiJin[2], game.caiJin[3])
        entry.item:InvokeCall()
    end
    local state = GameList.state[game.id]
    if state then GameList.ShowStep(entry, state == "failed" and GameList.labels.DownloadFail or GameList.labels.Waiting) end
    Util.AddClick(row, function() GameList.Choose(game) end)
end

-- Shows the games of one tab (0 is every game), laid out in rows. An entry whose install runs stays in view
-- whatever the tab: its bar drives the install's last step and only runs while shown.
function GameList.ShowTab(index)
    GameList.tab = index
    local category = GameList.tabs[index + 1]
    local n = 0
    for _, game in ipairs(GameList.games) do
        local entry = GameList.rows[game.id]
        local shown = index == 0 or game.category == category or GameList.Installing(game.id)
        entry.row:SetActive(shown)
        if shown then
            entry.row.Transform.LocalPosition = Vector3.New(GameList.left + (n % GameList.columns) * GameList.cellWidth,
                GameList.top + math.floor(n / GameList.columns) * GameList.cellHeight, 0)
            n = n + 1
        end
    end
    Util.Log("GameList: tab " .. category .. " shows " .. n .. " game(s)")
end

-- The ids the current tab shows, in order (for scripts and tests).
function GameList.Shown()
    local ids = {}
    for _, game in ipairs(GameList.games) do
        local entry = GameList.rows[game.id]
        if entry and entry.row.ActiveSelf then ids[#ids + 1] = game.id end
    end
    return table.concat(ids, ",")
end

function GameList.Installing(id)
    local state = GameList.state[id]
    return state == "waiting" or state == "updating"
end

function GameList.IsCurrent(id)
    local manager = LuaHelper.GetGameManager()
    return manager:CheckResIsInstall(id) and manager:GetLoaclResVersionCode(id) == manager:GetServerResVersionCode(id)
end

-- A tap: a current game opens its rooms; one that is not installed or behind is queued for install; a tap while
-- it installs does nothing.
function GameList.Choose(game)
    Util.Log("GameList: game " .. game.id .. " chosen")
    if HallCtrl.InGame() then return end
    if GameList.Installing(game.id) then
        GameList.Tip("游戏正在下载，请稍候")
        return
    end
    if GameList.IsCurrent(game.id) then
        RoomPanel.Open(game)
        return
    end
    GameList.state[game.id] = "waiting"
    GameList.queue[#GameList.queue + 1] = game.id
    local entry = GameList.rows[game.id]
    if entry then GameList.ShowStep(entry, GameList.labels.Waiting) end
    GameList.Next()
end

-- Starts the next queued install when none runs.
function GameList.Next()
    if GameList.busy or #GameList.queue == 0 then return end
    local id = table.remove(GameList.queue, 1)
    GameList.busy = id
    GameList.state[id] = "updating"
    Util.Log("GameList: installing game " .. id)
    LuaHelper.GetGameManager():OnUpdateGameAction(id)
end

function GameList.ShowStep(entry, label)
    Util.Log("GameList: game " .. entry.game.id .. " " .. label)
    entry.item:SetIsDownload(true)
    local team = Util.Child(entry.row, "Download_Team")
    team:SetActive(true)
    Util.SetText(team, "Label_State", label)
end

-- An install ended: the next one starts; a current game opens its rooms.
function GameList.Finish(entry, ok)
    local id = entry.game.id
    if GameList.busy == id then GameList.busy = nil end
    if ok then
        GameList.state[id] = nil
        entry.item:SetIsDownload(false)
        Util.Child(entry.row, "Download_Team"):SetActive(false)
        Util.Log("GameList: game " .. id .. " is current")
    else
        GameList.state[id] = "failed"
        Util.SetText(entry.row, "Download_Team/Label_State", GameList.labels.DownloadFail)
        Util.Log("GameList: game " .. id .. " could not be installed")
    end
    GameList.Next()
    if GameList.tab ~= 0 then GameList.ShowTab(GameList.tab) end
    if ok and not HallCtrl.InGame() then RoomPanel.Open(entry.game) end
end

-- The entry's table for its GameSelectItem. Its functions run inside the notice centre's dispatch, where an error
-- would end the dispatch for every other listener: each one runs protected.
function GameList.EntryTable(entry)
    local t = {}
    local function step(name, action)
        t[name] = function()
            local ok, err = pcall(action)
            if not ok then Util.LogError("GameList: " .. name .. " for game " .. entry.game.id .. ": " .. tostring(err)) end
        end
    end
    for _, name in ipairs({ "DownloadBegin", "DownloadComplete", "ExtractCompleted", "UpdateStart" }) do
        step(name, function() GameList.ShowStep(entry, GameList.labels[name]) end)
    end
    step("UpdateIng", function() GameList.ShowStep(entry, GameList.labels.UpdateIng) end)
    step("DownloadFail", function() GameList.Finish(entry, false) end)
    step("UpdateFailed", function() GameList.Finish(entry, false) end)
    step("UpdateCompleted", function() GameList.Finish(entry, GameList.IsCurrent(entry.game.id)) end)
    return t
end
