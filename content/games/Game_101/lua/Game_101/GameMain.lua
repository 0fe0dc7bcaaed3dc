-- The sample game: a table built from the game's own templates, a shared card pack fetched by URL, and a round
-- counter the server drives. Leaving gives back everything the table loaded.
Game101 = Game101 or { rounds = 0, tableId = 1 }
-- On a search path (tests, tools) the game's other scripts are required; from the hall, Start runs them from the package.
if package.searchpath("Game_101/AudioManager", package.path) then require "Game_101/AudioManager" end
Game101.id = 101
Game101.seatCount = 4

-- The card pack several games share, served beside the resources.
function Game101.SharedPackUrl()
    return AppConst.RES_URL .. "/Android64/Packs/SharedCards.stage3d"
end

-- From the hall's room list: the table goes under the panels' root.
function Game101.Start(roomId, scripts)
    Util.Log("Game101 room " .. roomId)
    if AudioManager == nil then LuaHelper.GetLuaManager():DoFile(scripts .. "AudioManager") end
    local root = LuaHelper.GetPanelManager().GUIOneparent.SceneObject
    -- The game's resources are kept by a manager of its own, beside the others, made on first entry.
    if LuaHelper.GetGameResManager() == nil then
        Util.AddComponent(LuaHelper.GetGameManager().SceneObject, "GameResManager")
    end
    Game101.OnEnter(root, root)
end

-- Builds the table under the given parents; packUrl defaults to the shared card pack.
function Game101.OnEnter(ui, effects, packUrl)
    Game101.rounds = 0
    Game101.ready = { table = false, pack = false }
    local res = LuaHelper.GetGameResManager()
    res:SetGameParents(ui, effects)
    res:CreateGameRes(Game101.id, "Game101Main", true, function(lt, obj)
        Game101.table = obj
        AudioManager.Apply()
        Game101.seats = 0
        -- Four seats round the table, each its own copy of the seat template.
        for i = 1, Game101.seatCount do
            res:CreateGameResToParent(Game101.id, "Game101Seat", "Seat_" .. i, obj, function(t, seat)
                Game101.seats = Game101.seats + 1
                if Game101.seats == Game101.seatCount then Game101.Ready("table") end
            end, { seat = i })
        end
    end, nil)
    Game101.packUrl = packUrl or Game101.SharedPackUrl()
    PackManager.DownloadPack(Game101.packUrl, 0, function(err)
        if err ~= nil then
            Util.Log("Game101: shared cards missing: " .. err)
            return
        end
        Game101.Ready("pack")
    end)
    print("Game101.OnEnter")
    NetGServer.SitDown(Game101.tableId)
end

function Game101.Ready(part)
    Game101.ready[part] = true
    if Game101.ready.table and Game101.ready.pack then
        Util.Log("Game101: table ready")
    end
end

function Game101.OnRoundStart()
    Game101.rounds = Game101.rounds + 1
end

-- Leaving: the game's bundles and the fetched packs go, so the hall keeps only what it had before.
function Game101.OnLeave()
    LuaHelper.GetGameResManager():UnLoadAllGameRes()
    PackManager.DeleteAllPack()
    Game101.table = nil
    Util.Log("Game101: left")
end
