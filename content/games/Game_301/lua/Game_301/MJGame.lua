-- The mahjong table: turns the table server's commands into moves of the hands and tiles. The server's
-- commands queue up and run one at a time; a discard holds the queue until its hand has put the tile down.
MJGame = MJGame or {}
local P = MJProtocol

MJGame.TableName = "MJTable"
-- Seat numbers as the table shows them: 1 Self, 2 Right, 3 Left, 4 Dm.
MJGame.Seats = { 1, 2, 4, 3 }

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
        local hand = ({ MJGame.manager.SelfHand, MJGame.manager.RightHand, MJGame.manager.LeftHand, MJGame.manager.DmHand })[seat]
        local relay = Util.AddComponent(hand, "MJAnimationLuaEvent")
        relay:SetLuaTable(MJGame, seat)
    end
    MJGame.resetRound()
end

function MJGame.resetRound()
    MJGame.queue = {}
    MJGame.waiting = false
    MJGame.hand = {}
    MJGame.raised = nil
    MJGame.myTurn = false
    MJGame.suggested = 0
    MJGame.outTiles = MJGame.outTiles or {}
    for _, t in ipairs(MJGame.outTiles) do Util.DestroyObj(t) end
    MJGame.outTiles = {}
    MJGame.inFlight = nil
    if MJGame.manager then MJGame.manager:resetGameVariables() end
    MJGame.showHand()
end

function MJGame.Sit() MJGame.Send(P.Sit) end

function MJGame.Again()
    MJGame.resetRound()
    MJGame.Send(P.Again)
end

-- One command of the table server (main id 301).
function MJGame.HandleData(sub, buffer)
    local e = { sub = sub }
    if sub == P.Dice then
        e.dealer, e.d1, e.d2 = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadByte()
    elseif sub == P.Deal then
        e.tiles = {}
        for i = 1, buffer:ReadByte() do e.tiles[i] = buffer:ReadByte() end
    elseif sub == P.Draw then
        e.seat, e.tile = buffer:ReadUInt16(), buffer:ReadByte()
    elseif sub == P.Turn then
        e.seat, e.suggested, e.zimo = buffer:ReadUInt16(), buffer:ReadByte(), buffer:ReadByte() == 1
    elseif sub == P.Discarded then
        e.seat, e.tile = buffer:ReadUInt16(), buffer:ReadByte()
    elseif sub == P.RoundEnd then
        e.result, e.seat = buffer:ReadByte(), buffer:ReadUInt16()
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

local results = { [0] = "draw", [1] = "zimo", [2] = "win" }

function MJGame.run(e)
    local m = MJGame.manager
    if e.sub == P.Dice then
        Util.Log("MJ dice seat=" .. e.dealer .. " d1=" .. e.d1 .. " d2=" .. e.d2)
        m:PlayDiceAnimation(e.dealer, e.d1, e.d2)
    elseif e.sub == P.Deal then
        MJGame.hand = e.tiles
        table.sort(MJGame.hand)
        MJGame.showHand()
    elseif e.sub == P.Draw then
        if e.seat == 1 then
            -- The drawn tile stays on the right until the next discard sorts the hand.
            table.insert(MJGame.hand, e.tile)
            MJGame.showHand()
        end
    elseif e.sub == P.Turn then
        Util.Log("MJ turn seat=" .. e.seat)
        MJGame.myTurn = e.seat == 1
        MJGame.suggested = e.suggested
        MJGame.canZimo = e.zimo
        if MJGame.myTurn and MJGame.auto then
            MJGame.autoAt = (MJGame.now or 0) + 0.3
        end
    elseif e.sub == P.Discarded then
        MJGame.discard(e.seat, e.tile)
    elseif e.sub == P.RoundEnd then
        MJGame.myTurn = false
        Util.Log("MJ round-end result=" .. results[e.result] .. " seat=" .. e.seat)
        if MJGame.OnRoundEnd then MJGame.OnRoundEnd(e.result, e.seat) end
    end
end

-- The atlas frame of a tile byte: suit x 16 + rank, as the table server sends it.
local suits = { [0] = "mj_w", [1] = "mj_t", [2] = "mj_b" }
local honours = { "mj_east", "mj_south", "mj_west", "mj_north", "mj_zhong", "mj_fa", "mj_bai" }

function MJGame.FaceName(tile)
    local suit, rank = math.floor(tile / 16), tile % 16
    if suits[suit] and rank >= 1 and rank <= 9 then return suits[suit] .. rank end
    if suit == 3 and honours[rank] then return honours[rank] end
    return "mj_face"
end

-- Shows a tile's face on the tile object's "face" plate.
function MJGame.ShowFace(object, tile)
    local face = Util.Get(object, "face", LuaHelper.GetType("MeshAtlasFrame"))
    if face then face:SetFrame(MJGame.FaceName(tile)) end
end

-- A seat lets a tile go: a copy of the test tile flies on the seat's hand.
function MJGame.discard(seat, tile)
    if seat == 1 then
        for i, t in ipairs(MJGame.hand) do
            if t == tile then table.remove(MJGame.hand, i) break end
        end
        table.sort(MJGame.hand)
        MJGame.raised = nil
        MJGame.showHand()
    end
    local flying = Util.CloneObject(MJGame.testTile, "Out_" .. seat .. "_" .. tile)
    MJGame.ShowFace(flying, tile)
    flying:SetActive(true)
    table.insert(MJGame.outTiles, flying)
    MJGame.inFlight = { seat = seat, tile = tile, object = flying }
    MJGame.waiting = true
    local m = MJGame.manager
    if seat == 1 then m:SelfUserOutMj(flying)
    elseif seat == 2 then m:RightUserOutMj(flying)
    elseif seat == 4 then m:DmUserOutMj(flying)
    else m:LeftUserOutMj(flying) end
end

-- Key frames relayed by each main hand's MJAnimationLuaEvent.
function MJGame.OutMjMusic(self, seat)
    if MJGame.PlayClack then MJGame.PlayClack(seat) end
end

function MJGame.OutMjXieZai(self, seat)
    local f = MJGame.inFlight
    if not f or f.seat ~= seat then return end
    MJGame.inFlight = nil
    local p = f.object.Transform.Position
    Util.Log(string.format("MJ discard seat=%d tile=%d at=%.2f,%.2f,%.2f", seat, f.tile, p.x, p.y, p.z))
    MJGame.waiting = false
    MJGame.pump()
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
    MJGame.Send(P.Discard, { tile })
end

-- The auto button: the server's suggestion 0.3 s after each prompt, the self-drawn win when there is one.
function MJGame.SetAuto(on)
    MJGame.auto = on
    if on and MJGame.myTurn then MJGame.autoAt = (MJGame.now or 0) + 0.3 end
end

-- Called every frame with the game time in seconds.
function MJGame.Update(now)
    MJGame.now = now
    if MJGame.autoAt and now >= MJGame.autoAt then
        MJGame.autoAt = nil
        if MJGame.myTurn then
            if MJGame.canZimo then
                MJGame.myTurn = false
                MJGame.Send(P.Zimo)
            else
                MJGame.play(MJGame.suggested)
            end
        end
    end
end

-- A tap that hit a scene object: the player's own tiles are named Tile_1 .. Tile_14.
function MJGame.Tapped(object)
    local index = object and tonumber(string.match(object.Name, "^Tile_(%d+)$"))
    if index then MJGame.TileTapped(index) end
end

return MJGame
