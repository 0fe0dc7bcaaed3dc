-- The mahjong table: turns the table server's commands into moves of the hands and tiles. The server's
-- commands queue up and run one at a time; a discard, a meld, a flower, the self-drawn tile and the push each hold
-- the queue until their hand has put the tiles down.
MJGame = MJGame or {}
local P = MJProtocol

MJGame.TableName = "MJTable"
-- Seat numbers as the table shows them: 1 Self, 2 Right, 3 Left, 4 Dm.
MJGame.Seats = { 1, 2, 4, 3 }
local rowNames = { "Self", "Right", "Lelf", "Dm" }
local outNames = { "Self", "Right", "Left", "Dm" }
local hiddenRows = { [2] = "RightTiles", [3] = "LeftTiles", [4] = "DmTiles" }
local kindNames = { [0] = "chow", [1] = "pung", [2] = "kong", [3] = "ankong", [4] = "addkong" }
-- A flight that never reports back (a clip the art lacks) lets the queue go on after this long.
MJGame.FlightPatience = 8

-- Sends one table command; the game's start script points this at the game server.
function MJGame.Send(sub, bytes)
    local buffer = ByteBuffer.New()
    if bytes then
        for _, b in ipairs(bytes) do buffer:WriteByte(b) end
    end
    LuaHelper.GetNetGManager():SendCMD(P.Main, sub, buffer)
end

-- The table is on the stage: make the hands and listen to their key frames.
function MJGame.Enter(tableObject)
    MJGame.table = tableObject
    MJGame.manager = MJHandManager.Instance
    MJGame.testTile = Util.Child(tableObject, "MJHandManager/TestMJ")
    for _, seat in ipairs(MJGame.Seats) do
        MJGame.manager:InitUserHand(seat, seat == 1 or seat == 4)
        local relay = Util.AddComponent(MJGame.mainHand(seat), "MJAnimationLuaEvent")
        relay:SetLuaTable(MJGame, seat)
    end
    MJGame.resetRound()
end

function MJGame.mainHand(seat)
    local m = MJGame.manager
    return ({ m.SelfHand, m.RightHand, m.LeftHand, m.DmHand })[seat]
end

function MJGame.meldRow(seat)
    return Util.Child(MJGame.table, "MJHandManager/LanPaiParent/" .. rowNames[seat] .. "LanPaiParent")
end

function MJGame.flowerRow(seat)
    return Util.Child(MJGame.table, "MJHandManager/BuHuaParent/" .. rowNames[seat] .. "BuHuaParent")
end

function MJGame.outParent(seat)
    return Util.Child(MJGame.table, "MJHandManager/OutMjParent/" .. outNames[seat] .. "OutParent")
end

-- Every tile object the round made goes; the table is as new.
function MJGame.clearObjects()
    for _, t in ipairs(MJGame.made or {}) do Util.DestroyObj(t) end
    MJGame.made = {}
    MJGame.outTiles = { {}, {}, {}, {} }
    MJGame.melds = { {}, {}, {}, {} }
end

function MJGame.resetRound()
    MJGame.queue = {}
    MJGame.waiting = false
    MJGame.hand = {}
    MJGame.counts = { 0, 0, 0, 0 }
    MJGame.raised = nil
    MJGame.myTurn = false
    MJGame.claim = nil
    MJGame.suggested = 0
    MJGame.kongTile = 0
    MJGame.inFlight = nil
    MJGame.clearObjects()
    if MJGame.manager then MJGame.manager:resetGameVariables() end
    MJGame.showHand()
    MJGame.showOthers()
    if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
end

function MJGame.Sit() MJGame.Send(P.Sit) end

function MJGame.Again()
    MJGame.resetRound()
    MJGame.Send(P.Again)
end

local function readTiles(buffer)
    local list = {}
    for i = 1, buffer:ReadByte() do list[i] = buffer:ReadByte() end
    return list
end

-- One command of the table server (main id 301).
function MJGame.HandleData(sub, buffer)
    local e = { sub = sub }
    if sub == P.Dice then
        e.dealer, e.d1, e.d2 = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadByte()
    elseif sub == P.Deal then
        e.tiles = readTiles(buffer)
    elseif sub == P.Draw then
        e.seat, e.tile = buffer:ReadUInt16(), buffer:ReadByte()
    elseif sub == P.Turn then
        e.seat, e.suggested, e.zimo, e.kong = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadByte() == 1, buffer:ReadByte()
    elseif sub == P.Discarded then
        e.seat, e.tile = buffer:ReadUInt16(), buffer:ReadByte()
    elseif sub == P.Flower then
        e.seat, e.tile = buffer:ReadUInt16(), buffer:ReadByte()
    elseif sub == P.Meld then
        e.seat, e.kind, e.from = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadUInt16()
        e.tiles = readTiles(buffer)
    elseif sub == P.ClaimPrompt then
        e.from, e.tile, e.options, e.suggested, e.chowLow = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadByte(), buffer:ReadByte(), buffer:ReadByte()
    elseif sub == P.RoundEnd then
        e.result, e.seat = buffer:ReadByte(), buffer:ReadUInt16()
        e.hand = readTiles(buffer)
        e.from, e.fan, e.score = buffer:ReadUInt16(), buffer:ReadUInt16(), buffer:ReadInt32()
    elseif sub == P.Snapshot then
        -- The table as it stands replaces whatever was still queued or in flight.
        MJGame.restore(buffer)
        return
    elseif sub == P.Refused then
        Util.Log("MJ refused " .. buffer:ReadString())
        return
    elseif sub ~= P.Seated then
        return
    end
    table.insert(MJGame.queue, e)
    MJGame.pump()
end

function MJGame.pump()
    while not MJGame.waiting and #MJGame.queue > 0 do
        MJGame.run(table.remove(MJGame.queue, 1))
    end
end

-- The queue waits for a flight; the key frame that ends it calls land().
function MJGame.hold(flight)
    MJGame.inFlight = flight
    MJGame.waiting = true
    -- Before the first frame there is no clock yet: the wait is counted from the first one.
    MJGame.heldAt = MJGame.now
end

-- True when nothing is queued or in flight.
function MJGame.Idle()
    return not MJGame.waiting and #MJGame.queue == 0
end

function MJGame.land()
    MJGame.inFlight = nil
    MJGame.waiting = false
    MJGame.pump()
end

local results = { [0] = "draw", [1] = "zimo", [2] = "win" }

function MJGame.run(e)
    local m = MJGame.manager
    if e.sub == P.Dice then
        Util.Log("MJ dice seat=" .. e.dealer .. " d1=" .. e.d1 .. " d2=" .. e.d2)
        m:PlayDiceAnimation(e.dealer, e.d1, e.d2)
    elseif e.sub == P.Deal then
        MJGame.hand = e.tiles
        table.sort(MJGame.hand)
        MJGame.counts = { #e.tiles, 13, 13, 13 }
        MJGame.showHand()
        MJGame.showOthers()
    elseif e.sub == P.Draw then
        MJGame.counts[e.seat] = MJGame.counts[e.seat] + 1
        if e.seat == 1 then
            -- The drawn tile stays on the right until the next discard sorts the hand.
            table.insert(MJGame.hand, e.tile)
            MJGame.lastDraw = e.tile
            MJGame.showHand()
        else
            MJGame.showOthers()
        end
    elseif e.sub == P.Turn then
        Util.Log("MJ turn seat=" .. e.seat)
        MJGame.myTurn = e.seat == 1
        MJGame.claim = nil
        MJGame.suggested = e.suggested
        MJGame.canZimo = e.zimo
        MJGame.kongTile = e.kong or 0
        if MJGame.OnPrompt then MJGame.OnPrompt(MJGame.myTurn and { zimo = e.zimo, kong = MJGame.kongTile ~= 0 } or nil) end
        if MJGame.myTurn and MJGame.auto then
            MJGame.autoAt = (MJGame.now or 0) + 0.3
        end
    elseif e.sub == P.ClaimPrompt then
        MJGame.myTurn = false
        MJGame.claim = e
        Util.Log("MJ claim from=" .. e.from .. " tile=" .. e.tile .. " options=" .. e.options)
        if MJGame.OnPrompt then MJGame.OnPrompt({ options = e.options }) end
        if MJGame.auto then MJGame.autoAt = (MJGame.now or 0) + 0.3 end
    elseif e.sub == P.Discarded then
        MJGame.discard(e.seat, e.tile)
    elseif e.sub == P.Flower then
        MJGame.flower(e.seat, e.tile)
    elseif e.sub == P.Meld then
        MJGame.meld(e)
    elseif e.sub == P.RoundEnd then
        MJGame.myTurn = false
        MJGame.claim = nil
        if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
        MJGame.roundEnd(e)
    end
end

-- The atlas frame of a tile byte: suit x 16 + rank, as the table server sends it.
local suits = { [0] = "mj_w", [1] = "mj_t", [2] = "mj_b" }
local honours = { "mj_east", "mj_south", "mj_west", "mj_north", "mj_zhong", "mj_fa", "mj_bai" }
local flowers = { "mj_flower1", "mj_flower2", "mj_flower3", "mj_flower4", "mj_season1", "mj_season2", "mj_season3", "mj_season4" }

function MJGame.FaceName(tile)
    local suit, rank = math.floor(tile / 16), tile % 16
    if suits[suit] and rank >= 1 and rank <= 9 then return suits[suit] .. rank end
    if suit == 3 and honours[rank] then return honours[rank] end
    if suit == 4 and flowers[rank] then return flowers[rank] end
    return "mj_face"
end

-- Shows a tile's face on the tile object's "face" plate.
function MJGame.ShowFace(object, tile)
    local face = Util.Get(object, "face", LuaHelper.GetType("MeshAtlasFrame"))
    if face then face:SetFrame(MJGame.FaceName(tile)) end
end

-- A new tile object wearing the tile's face, owned by the round.
function MJGame.newTile(name, tile)
    local object = Util.CloneObject(MJGame.testTile, name)
    MJGame.ShowFace(object, tile)
    object:SetActive(true)
    table.insert(MJGame.made, object)
    return object
end

local function removeFromHand(tile)
    for i, t in ipairs(MJGame.hand) do
        if t == tile then table.remove(MJGame.hand, i) return true end
    end
    return false
end

-- A seat lets a tile go: a new tile object flies on the seat's hand.
function MJGame.discard(seat, tile)
    if seat == 1 then
        removeFromHand(tile)
        table.sort(MJGame.hand)
        MJGame.raised = nil
        MJGame.showHand()
    else
        MJGame.showOthers()
    end
    MJGame.counts[seat] = MJGame.counts[seat] - 1
    local flying = MJGame.newTile("Out_" .. seat .. "_" .. tile, tile)
    table.insert(MJGame.outTiles[seat], { object = flying, tile = tile })
    MJGame.hold({ kind = "discard", seat = seat, tile = tile, object = flying })
    local m = MJGame.manager
    if seat == 1 then m:SelfUserOutMj(flying)
    elseif seat == 2 then m:RightUserOutMj(flying)
    elseif seat == 4 then m:DmUserOutMj(flying)
    else m:LeftUserOutMj(flying) end
    MJGame.showOthers()
end

-- A flower set aside: it leaves the hand and the seat's hand carries it to the flower row.
function MJGame.flower(seat, tile)
    if seat == 1 then
        removeFromHand(tile)
        MJGame.showHand()
    end
    MJGame.counts[seat] = MJGame.counts[seat] - 1
    MJGame.showOthers()
    local object = MJGame.newTile("Hua_" .. seat .. "_" .. tile, tile)
    MJGame.hold({ kind = "flower", seat = seat, tile = tile, object = object })
    MJGame.manager:showHua(seat, { object }, 1)
end

-- A meld laid open: a claimed tile comes out of the discarder's area and joins the tiles from the hand.
function MJGame.meld(e)
    local m = MJGame.manager
    local seat, kind = e.seat, e.kind
    local objects = {}
    if kind == 4 then
        -- The pung already on the table takes the fourth tile.
        local pung
        for _, meld in ipairs(MJGame.melds[seat]) do
            if meld.kind == 1 and meld.tiles[1] == e.tiles[4] then pung = meld end
        end
        if not pung then
            Util.LogError("MJ addkong with no pung of " .. e.tiles[4] .. " at seat " .. seat)
            return
        end
        if seat == 1 then removeFromHand(e.tiles[4]) MJGame.showHand() end
        MJGame.counts[seat] = MJGame.counts[seat] - 1
        MJGame.showOthers()
        for i = 1, 3 do objects[i] = pung.objects[i] end
        objects[4] = MJGame.newTile("Meld_" .. seat .. "_" .. e.tiles[4], e.tiles[4])
        pung.kind, pung.tiles, pung.objects = 4, e.tiles, objects
        MJGame.hold({ kind = "meld", seat = seat, meld = { kind = 4, from = e.from, tiles = { e.tiles[4] }, objects = { objects[4] } } })
        m:showJianGang(seat, objects, 4, seat)
        return
    end
    local claimed = nil
    if e.from ~= seat then
        local out = MJGame.outTiles[e.from]
        claimed = table.remove(out)
        m:subOutMjCount(e.from)
    end
    local claimedTile = claimed and claimed.tile
    for i, t in ipairs(e.tiles) do
        if claimed and t == claimedTile and not claimed.used then
            objects[i] = claimed.object
            claimed.used = true
        else
            objects[i] = MJGame.newTile("Meld_" .. seat .. "_" .. t, t)
            if seat == 1 then removeFromHand(t) end
            MJGame.counts[seat] = MJGame.counts[seat] - 1
        end
    end
    if seat == 1 then MJGame.showHand() end
    MJGame.showOthers()
    local meld = { kind = kind, from = e.from, tiles = e.tiles, objects = objects }
    table.insert(MJGame.melds[seat], meld)
    MJGame.hold({ kind = "meld", seat = seat, meld = meld })
    local n = #objects
    if kind == 0 then m:showEat(seat, objects, n, e.from)
    elseif kind == 1 then m:showPeng(seat, objects, n, e.from)
    else m:showGang(seat, objects, n, kind == 3, e.from) end
end

-- The round is over: a self-drawn tile is shown, then the winner's hand is pushed over; then the result.
function MJGame.roundEnd(e)
    MJGame.ending = e
    if e.result == 0 then
        MJGame.finishRound()
        return
    end
    local seat = e.seat
    local hand = {}
    for i, t in ipairs(e.hand) do hand[i] = t end
    if e.result == 1 then
        -- The tile drawn last is the winning one.
        local tile = table.remove(hand)
        MJGame.pushTiles = MJGame.handObjects(seat, hand)
        local object = MJGame.newTile("ZiMo_" .. seat .. "_" .. tile, tile)
        MJGame.hold({ kind = "zimo", seat = seat, tile = tile, object = object })
        MJGame.manager:showZiMoZaPai(seat, { object }, 1)
    else
        local won = table.remove(hand)
        local objects = MJGame.handObjects(seat, hand)
        local out = MJGame.outTiles[e.from]
        local claimed = table.remove(out)
        MJGame.manager:subOutMjCount(e.from)
        if claimed then table.insert(objects, claimed.object) else table.insert(objects, MJGame.newTile("Won", won)) end
        MJGame.pushTiles = objects
        MJGame.push(seat)
    end
end

-- The concealed tiles of a winner as objects where its hand stands; the hand's own tiles are hidden.
function MJGame.handObjects(seat, tiles)
    local objects = {}
    local rowName = seat == 1 and "SelfTiles" or hiddenRows[seat]
    for i, t in ipairs(tiles) do
        local at = Util.Child(MJGame.table, "UI_3D/MJ_Table/" .. rowName .. "/Tile_" .. math.min(i, seat == 1 and 14 or 13))
        local object = MJGame.newTile("Hu_" .. seat .. "_" .. i, t)
        if at then
            object.Transform.Position = at.Transform.Position
            object.Transform.Rotation = MJGame.outParent(seat).Transform.Rotation
        end
        objects[i] = object
    end
    if seat == 1 then
        MJGame.hand = {}
        MJGame.showHand()
    else
        MJGame.counts[seat] = 0
        MJGame.showOthers()
    end
    return objects
end

function MJGame.push(seat)
    local objects = MJGame.pushTiles or {}
    if #objects == 0 then
        MJGame.finishRound()
        return
    end
    MJGame.hold({ kind = "push", seat = seat, objects = objects })
    MJGame.manager:showHupai(seat, objects, #objects, seat == 1 or seat == 4)
end

function MJGame.finishRound()
    local e = MJGame.ending
    MJGame.ending = nil
    Util.Log("MJ round-end result=" .. results[e.result] .. " seat=" .. e.seat)
    if MJGame.OnRoundEnd then MJGame.OnRoundEnd(e.result, e.seat, e.hand, e.fan, e.score) end
end

-- Positions in log lines: two decimals.
-- A value that rounds to nothing is written 0.00, whichever side of it the arithmetic left it.
local function f2(v)
    local s = string.format("%.2f", v)
    if s == "-0.00" then s = "0.00" end
    return s
end
local function xyz(v) return f2(v.x) .. "," .. f2(v.y) .. "," .. f2(v.z) end

-- "kind=K seat=S from=F tiles=T,... at=x,y,z;... up=u;..." with places in the row's own frame.
function MJGame.meldFields(seat, meld, objects, tiles)
    local row = MJGame.meldRow(seat).Transform
    local at, up = {}, {}
    for i, o in ipairs(objects) do
        at[i] = xyz(o.Transform.LocalPosition)
        up[i] = f2(row:InverseTransformDirection(o.Transform.Up).y)
    end
    local from = meld.from
    if from == seat then from = 0 end
    return "kind=" .. kindNames[meld.kind] .. " seat=" .. seat .. " from=" .. from .. " tiles=" .. table.concat(tiles, ",")
        .. " at=" .. table.concat(at, ";") .. " up=" .. table.concat(up, ";")
end

-- Key frames relayed by each main hand's MJAnimationLuaEvent.
-- The clack of the tile meeting the table.
function MJGame.OutMjMusic(self, seat)
    local clack = Util.Child(MJGame.table, "Clack")
    if clack then clack:SendMessage("Play", nil, false) end
end

function MJGame.OutMjXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.kind ~= "discard" or f.seat ~= seat then return end
    local p = f.object.Transform.Position
    Util.Log(string.format("MJ discard seat=%d tile=%d at=%s", seat, f.tile, xyz(p)))
    MJGame.land()
end

function MJGame.LanPaiXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.kind ~= "meld" or f.seat ~= seat then return end
    Util.Log("MJ meld " .. MJGame.meldFields(seat, f.meld, f.meld.objects, f.meld.tiles))
    MJGame.land()
end

function MJGame.OutHuaPaiXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.kind ~= "flower" or f.seat ~= seat then return end
    Util.Log("MJ flower seat=" .. seat .. " tile=" .. f.tile .. " at=" .. xyz(f.object.Transform.LocalPosition))
    MJGame.land()
end

function MJGame.ZMXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.kind ~= "zimo" or f.seat ~= seat then return end
    Util.Log("MJ zimo seat=" .. seat .. " tile=" .. f.tile .. " at=" .. xyz(f.object.Transform.LocalPosition))
    MJGame.inFlight = nil
    MJGame.push(seat)
end

function MJGame.WinCardXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.kind ~= "push" or f.seat ~= seat then return end
    local parent = f.objects[1].Transform.Parent
    Util.Log("MJ push seat=" .. seat .. " n=" .. #f.objects .. " parent=" .. (parent and parent.SceneObject.Name or ""))
    MJGame.inFlight = nil
    MJGame.waiting = false
    MJGame.finishRound()
    MJGame.pump()
end

-- A flight whose key frame never came (a clip the art lacks) does not stall the table for good.
function MJGame.checkFlight()
    local f = MJGame.inFlight
    if not f or not MJGame.now then return end
    MJGame.heldAt = MJGame.heldAt or MJGame.now
    if MJGame.now - MJGame.heldAt < MJGame.FlightPatience then return end
    Util.LogError("MJ " .. f.kind .. " of seat " .. f.seat .. " never landed; going on")
    local name = ({ discard = "OutMjXieZai", meld = "LanPaiXieZai", flower = "OutHuaPaiXieZai", zimo = "ZMXieZai", push = "WinCardXieZai" })[f.kind]
    MJGame[name](MJGame, f.seat)
end

-- The player's tiles: Tile_1 .. Tile_14 left to right; shown ones hold the hand in order.
function MJGame.showHand()
    if not MJGame.table then return end
    for i = 1, 14 do
        local tile = Util.Child(MJGame.table, "UI_3D/MJ_Table/SelfTiles/Tile_" .. i)
        if tile then
            tile:SetActive(MJGame.hand[i] ~= nil)
            if MJGame.hand[i] then MJGame.ShowFace(tile, MJGame.hand[i]) end
            local p = tile.Transform.LocalPosition
            tile.Transform.LocalPosition = Vector3.New(p.x, (MJGame.raised == i) and 1.4 or 0.6, p.z)
        end
    end
end

-- The other seats' hidden tiles: as many backs as the seat holds.
function MJGame.showOthers()
    if not MJGame.table then return end
    for seat, name in pairs(hiddenRows) do
        local n = MJGame.counts[seat] or 0
        for i = 1, 13 do
            local tile = Util.Child(MJGame.table, "UI_3D/MJ_Table/" .. name .. "/Tile_" .. i)
            if tile then tile:SetActive(i <= n) end
        end
    end
end

-- A tap raises a tile; a second tap on the raised one lets it go.
function MJGame.TileTapped(index)
    if not MJGame.myTurn or not MJGame.hand[index] then return end
    if MJGame.raised ~= index then
        MJGame.raised = index
        MJGame.showHand()
        return
    end
    MJGame.play(MJGame.hand[index])
end

function MJGame.play(tile)
    MJGame.myTurn = false
    if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
    MJGame.Send(P.Discard, { tile })
end

-- The claim buttons and the own-turn kong and win: 1 chow, 2 pung, 3 kong, 4 win, 0 pass.
function MJGame.Answer(claim)
    local c = MJGame.claim
    if c then
        MJGame.claim = nil
        if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
        MJGame.Send(P.Claim, { claim, claim == 1 and c.chowLow or 0 })
        return
    end
    if not MJGame.myTurn then return end
    if claim == 4 and MJGame.canZimo then
        MJGame.myTurn = false
        if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
        MJGame.Send(P.Zimo)
    elseif claim == 3 and MJGame.kongTile ~= 0 then
        MJGame.myTurn = false
        if MJGame.OnPrompt then MJGame.OnPrompt(nil) end
        MJGame.Send(P.Kong, { MJGame.kongTile })
    end
end

-- The auto button: the server's suggestion 0.3 s after each prompt.
function MJGame.SetAuto(on)
    MJGame.auto = on
    if on and (MJGame.myTurn or MJGame.claim) then MJGame.autoAt = (MJGame.now or 0) + 0.3 end
end

-- Called every frame with the game time in seconds.
function MJGame.Update(now)
    MJGame.now = now
    MJGame.checkFlight()
    if MJGame.autoAt and now >= MJGame.autoAt then
        MJGame.autoAt = nil
        if MJGame.claim then
            MJGame.Answer(MJGame.claim.suggested)
        elseif MJGame.myTurn then
            if MJGame.canZimo then MJGame.Answer(4)
            elseif MJGame.kongTile ~= 0 then MJGame.Answer(3)
            else MJGame.play(MJGame.suggested) end
        end
    end
end

-- A tap that hit a scene object: the player's own tiles are named Tile_1 .. Tile_14.
function MJGame.Tapped(object)
    local index = object and tonumber(string.match(object.Name, "^Tile_(%d+)$"))
    if index and object.Transform.Parent and object.Transform.Parent.SceneObject.Name == "SelfTiles" then MJGame.TileTapped(index) end
end

-- ---- restoring a table after a reconnect ----

MJGame.RestoreTries = 3
local meldSizes = { [0] = 3, [1] = 3, [2] = 4, [3] = 4, [4] = 4 }
local yaws = { 0, 270, 90, 180 }

-- Reads a snapshot whole; nil and the reason when it cannot be drawn as it is.
function MJGame.readSnapshot(buffer)
    local snap = { seats = {} }
    local ok, err = pcall(function()
        snap.turn, snap.left, snap.claim = buffer:ReadUInt16(), buffer:ReadUInt16(), buffer:ReadByte() == 1
        for _ = 1, 4 do
            local s = { seat = buffer:ReadUInt16() }
            s.count = buffer:ReadByte()
            s.hand = {}
            if s.seat == 1 then
                for i = 1, s.count do s.hand[i] = buffer:ReadByte() end
            end
            s.melds = {}
            for i = 1, buffer:ReadByte() do
                local kind, from = buffer:ReadByte(), buffer:ReadUInt16()
                s.melds[i] = { kind = kind, from = from, tiles = readTiles(buffer) }
            end
            s.flowers = readTiles(buffer)
            s.discards = readTiles(buffer)
            table.insert(snap.seats, s)
        end
    end)
    if not ok then return nil, "it ends early" end
    local seen, times = {}, {}
    local function count(t)
        if MJGame.FaceName(t) == "mj_face" then return "tile " .. t .. " is no tile" end
        times[t] = (times[t] or 0) + 1
        local most = math.floor(t / 16) == 4 and 1 or 4
        if times[t] > most then return "tile " .. t .. " is named " .. times[t] .. " times" end
    end
    for _, s in ipairs(snap.seats) do
        if s.seat < 1 or s.seat > 4 or seen[s.seat] then return nil, "seat " .. s.seat .. " is no seat or comes twice" end
        seen[s.seat] = s
        if s.count > 14 then return nil, "seat " .. s.seat .. " holds " .. s.count .. " tiles" end
        for _, t in ipairs(s.hand) do local bad = count(t) if bad then return nil, bad end end
        for _, m in ipairs(s.melds) do
            if meldSizes[m.kind] ~= #m.tiles then
                return nil, "a " .. (kindNames[m.kind] or ("kind " .. m.kind)) .. " of " .. #m.tiles .. " tiles at seat " .. s.seat
            end
            for _, t in ipairs(m.tiles) do local bad = count(t) if bad then return nil, bad end end
        end
        for _, t in ipairs(s.flowers) do local bad = count(t) if bad then return nil, bad end end
        for _, t in ipairs(s.discards) do local bad = count(t) if bad then return nil, bad end end
    end
    snap.bySeat = seen
    return snap
end

-- The world slot of a seat's discard number n (from 0), as the hands lay them.
function MJGame.discardSlot(seat, n)
    local m = MJGame.manager
    local a = n < 18 and 2 * (n % 6) or 2 * n - 24
    local r = n < 6 and 7.8 or (n < 12 and 10.6 or 13.4)
    if seat == 1 then return Vector3.New(m.selfOutPos.x + a, m.selfOutPos.y, -r)
    elseif seat == 2 then return Vector3.New(r, m.rightOutPos.y, m.rightOutPos.z + a)
    elseif seat == 4 then return Vector3.New(m.dmOutPos.x - a, m.dmOutPos.y, r)
    else return Vector3.New(-r, m.leftOutPos.y, m.leftOutPos.z - a) end
end

-- The table as the server has it: everything is rebuilt at once, then play goes on from the prompt that follows.
function MJGame.restore(buffer)
    local snap, reason = MJGame.readSnapshot(buffer)
    if not snap then
        Util.Log("MJ restore refused " .. reason)
        MJGame.restoreTries = (MJGame.restoreTries or 0) + 1
        if MJGame.restoreTries <= MJGame.RestoreTries then MJGame.Send(P.Restore) end
        return
    end
    MJGame.restoreTries = 0
    MJGame.resetRound()
    local m = MJGame.manager
    for _, seat in ipairs(MJGame.Seats) do
        local s = snap.bySeat[seat]
        MJGame.counts[seat] = s.count
        if seat == 1 then
            MJGame.hand = s.hand
            table.sort(MJGame.hand)
        end
        for _, meld in ipairs(s.melds) do
            local objects = {}
            for i, t in ipairs(meld.tiles) do objects[i] = MJGame.newTile("Meld_" .. seat .. "_" .. t, t) end
            local n = #objects
            if meld.kind == 0 then m:RecoverEat(seat, objects, n, meld.from)
            elseif meld.kind == 1 then m:RecoverPeng(seat, objects, n, meld.from)
            elseif meld.kind == 4 then m:RecoverJianGang(seat, objects, n, meld.from)
            else m:RecoverGang(seat, objects, n, meld.kind == 3, meld.from) end
            local record = { kind = meld.kind, from = meld.from, tiles = meld.tiles, objects = objects }
            table.insert(MJGame.melds[seat], record)
            Util.Log("MJ restore meld " .. MJGame.meldFields(seat, record, objects, meld.tiles))
        end
        for _, t in ipairs(s.flowers) do
            local object = MJGame.newTile("Hua_" .. seat .. "_" .. t, t)
            m:RecoverHua(seat, { object }, 1)
            Util.Log("MJ restore flower seat=" .. seat .. " tile=" .. t .. " at=" .. xyz(object.Transform.LocalPosition))
        end
        local parent = MJGame.outParent(seat)
        for i, t in ipairs(s.discards) do
            local object = MJGame.newTile("Out_" .. seat .. "_" .. t, t)
            object.Transform:SetParent(parent.Transform, false)
            object.Transform.LocalRotation = Quaternion.Euler(0, yaws[seat], 0)
            object.Transform.Position = MJGame.discardSlot(seat, i - 1)
            table.insert(MJGame.outTiles[seat], { object = object, tile = t })
            Util.Log("MJ restore discard seat=" .. seat .. " tile=" .. t .. " at=" .. xyz(object.Transform.Position))
        end
        m:setOutMjCount(seat, #s.discards)
    end
    MJGame.showHand()
    MJGame.showOthers()
    Util.Log("MJ restore done")
end

return MJGame
