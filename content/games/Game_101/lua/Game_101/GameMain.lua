-- The sample game: a table built from the game's own templates, a shared card pack fetched by URL, and a round
-- counter the server drives. Entered and left by the hall (Enter, Leave); leaving gives back everything the table
-- loaded.
Game101 = Game101 or { rounds = 0, tableId = 1 }
Game101.id = 101
Game101.seatCount = 4

-- The card pack several games share, served beside the resources.
function Game101.SharedPackUrl()
    return AppConst.RES_URL .. "/Android64/Packs/SharedCards.stage3d"
end

-- Builds the table under the given parents; packUrl defaults to the shared card pack.
function Game101.OnEnter(ui, effects, packUrl)
    Game101.rounds = 0
    Game101.ready = { table = false, pack = false, felt = false }
    local res = LuaHelper.GetGameResManager()
    res:SetGameParents(ui, effects)
    res:CreateGameRes(Game101.id, "Game101Main", true, function(lt, obj)
        Game101.table = obj
        if AudioManager then AudioManager.Apply() end
        Game101.seats = 0
        -- Four seats round the table, each its own copy of the seat template.
        for i = 1, Game101.seatCount do
            res:CreateGameResToParent(Game101.id, "Game101Seat", "Seat_" .. i, obj, function(t, seat)
                Game101.PlaceSeat(seat, t.seat)
                Game101.seats = Game101.seats + 1
                if Game101.seats == Game101.seatCount then Game101.Ready("table") end
            end, { seat = i })
        end
        -- The felt is one frame of the game's own table atlas, made a texture of its own.
        res:LoadTexture(Game101.id, "table#felt", function(felt)
            local laid = felt ~= nil and Util.Child(obj, "Felt") ~= nil
            if laid then Util.SetTexture(obj, "Felt", felt) end
            Util.Log("Game101: felt " .. (laid and "laid" or "missing"))
            Game101.Ready("felt")
        end)
    end, nil)
    Game101.packUrl = packUrl or Game101.SharedPackUrl()
    PackManager.DownloadPack(Game101.packUrl, 0, function(err)
        if err ~= nil then
            Util.Log("Game101: shared cards missing: " .. err)
            return
        end
        Game101.Ready("pack")
    end)
    Util.Log("Game101.OnEnter")
    NetGServer.SitDown(Game101.tableId)
end

-- Seats round the felt: the player at the bottom, then counter-clockwise.
Game101.SeatPlaces = { { 600, 470 }, { 950, 300 }, { 600, 140 }, { 250, 300 } }

function Game101.PlaceSeat(seat, i)
    if seat == nil or i == nil then return end
    local at = Game101.SeatPlaces[i]
    seat.Transform.LocalPosition = Vector3.New(at[1], at[2], 0)
    local head = Util.Get(seat, "Head", LuaHelper.GetType("Kestrel.Stage.UI.UISprite"))
    if head ~= nil then head.SpriteName = "head_" .. i end
    Util.SetText(seat, "Name", i == 1 and "我" or ("座位 " .. i))
end

function Game101.Ready(part)
    Game101.ready[part] = true
    if Game101.ready.table and Game101.ready.pack and Game101.ready.felt then
        Util.Log("Game101: table ready")
        -- Shown once everything it loads is in: what the hall gives back on leaving is then all there is.
        if Game101.entered then
            Util.AddClick(Util.Child(Game101.table, "Button_Back"), function() HallCtrl.BackToHall(Game101.id) end)
            HallCtrl.GameShown(Game101.id)
        end
    end
end

function Game101.OnRoundStart()
    Game101.rounds = Game101.rounds + 1
end

-- The hall enters a room: the table goes on a root of its own on the hall's first panel root.
function Game101.Enter(room)
    Game101.entered = true
    -- The game's other scripts live beside this one, in the folder the hall names.
    LuaHelper.GetLuaManager():DoFile(room.scripts .. "AudioManager")
    Util.Log("Game101 room " .. room.level)
    local root = SceneObject.New("Game101Panel")
    root.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game101.root = root
    Game101.OnEnter(root, root)
end

-- The hall leaves the game: the table object goes with everything it loaded.
function Game101.Leave()
    Game101.entered = false
    Game101.OnLeave()
    if Game101.root then Util.DestroyObj(Game101.root) end
    Game101.root = nil
end

-- Leaving: the game's bundles and the fetched packs go, so the hall keeps only what it had before.
function Game101.OnLeave()
    LuaHelper.GetGameResManager():UnLoadAllGameRes()
    PackManager.DeleteAllPack()
    Game101.table = nil
    Util.Log("Game101: left")
end

return Game101
