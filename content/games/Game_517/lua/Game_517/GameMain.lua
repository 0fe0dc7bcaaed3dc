-- The coin pusher's start script, entered by the hall's room row (Enter, Leave): a tray with side walls, a pusher
-- sliding back and forth, and coins on the stage's physics. A tap on the tray drops a coin bought from the game
-- server; a coin pushed off the front is won (credited there), off a side lost. The tray is saved per room level and
-- user when the application loses focus, is paused, or the game is left, and restored asleep where it lay.
Game517 = Game517 or {}
Game517.Main = 517
Game517.Sub = { Drop = 1, Won = 2, Balance = 3, Dropped = 100, Refused = 101, BalanceIs = 102 }
-- The pusher's face slides between these depths of the tray, one stroke each way taking Stroke seconds.
Game517.PusherBack, Game517.PusherFront, Game517.Stroke = 4.1, 2.6, 3
Game517.FrontEdge, Game517.SideEdge = -3.0, 3.2
Game517.GuestFallback = 1
Game517.MaxCoins = 200

local cjson = require "cjson.safe"

-- The hall enters a room: room.level, room.scripts (this script's folder).
function Game517.Enter(room)
    Game517.level = room.level or 1
    Game517.coins, Game517.drops, Game517.clock, Game517.loaded = {}, 0, 0, false
    Util.Log("Game517 room " .. Game517.level)
    LuaHelper.GetPanelManager():CreateGamePanel(517, true, Game517.OnTable, nil, { l = 1, data = { { name = "PusherTable", depend = "" } } })
end

function Game517.OnTable(tableObject)
    Game517.table = tableObject
    Game517.tray = Util.Child(tableObject, "Tray")
    Game517.coinParent = Util.Child(tableObject, "Tray/Coins")
    Game517.template = Util.Child(tableObject, "Tray/Coins/CoinTemplate")
    Game517.pusher = Util.Child(tableObject, "Tray/Pusher")
    Game517.bodyType = LuaHelper.GetType("Rigidbody")
    Game517.pusherBody = Game517.pusher:GetComponent(Game517.bodyType)
    Game517.save = Util.AddComponent(tableObject, "SaveManagerScript")
    LuaHelper.GetResManager():LoadSceneObjectRes("Game_517/Templates/PusherPanel", Game517.OnPanel, false)
end

function Game517.OnPanel(panel)
    panel.Name = "PusherPanel"
    panel.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game517.panel = panel
    Util.AddClick(Util.Child(panel, "DropZone"), Game517.RequestDrop)
    Util.AddClick(Util.Child(panel, "Button_Back"), function() HallCtrl.BackToHall(517) end)
    Game517.ShowBalance(nil)
    HallCtrl.GameShown(517)
    UpdateBeat:Add(Game517.Tick)
    Game517.Listen()
    -- The game server says whose coins these are; a guest (user 0) is told its user id there.
    local user = (MyUserInfo.Instance and MyUserInfo.Instance.dwUserID) or 0
    if user == 0 then user = GlobalUserItem and GlobalUserItem.dwUserID or 0 end
    Game517.LogOn(user)
end

function Game517.LogOn(user)
    local logon = ByteBuffer.New()
    logon:WriteUInt32(user)
    Game517.askedAs = user
    LuaHelper.GetNetGManager():ConnectAndSend(1, 2, logon)
end

-- Pusher answers go to the game, the login answers of its own link are taken here; the rest to the hall.
function Game517.Listen()
    if Game517.hallHandler then return end
    Game517.hallHandler = NetGServer.HandleData
    NetGServer.HandleData = function(mainId, subId, noBody, buffer)
        if mainId == Game517.Main then
            Game517.HandleData(subId, buffer)
        elseif mainId == 1 and subId == 100 and Game517.panel and not Game517.loaded then
            local user = buffer:ReadUInt32()
            Game517.OnLoggedOn(user)
        elseif mainId == 1 and subId == 101 and Game517.panel and not Game517.loaded and Game517.askedAs == 0 then
            -- This platform takes no guests: play as the hall's guest number, as the other sample games do.
            Util.Log("MintSlide guest refused: " .. buffer:ReadString())
            Game517.LogOn(Game517.GuestFallback)
        else
            Game517.hallHandler(mainId, subId, noBody, buffer)
        end
    end
end

function Game517.OnLoggedOn(user)
    Game517.user = user
    if MyUserInfo.Instance then MyUserInfo.Instance.dwUserID = user end
    local sm = Game517.save
    sm:SetLuaTable(Game517)
    sm:SetUserId(user)
    sm:SetServerLevel(Game517.level)
    sm:CreateSaveDir()
    Game517.LoadTray()
    local ask = ByteBuffer.New()
    LuaHelper.GetNetGManager():SendCMD(Game517.Main, Game517.Sub.Balance, ask)
end

-- Saves -----------------------------------------------------------------------------------------------------

-- A save: {"v":1,"level":L,"user":U,"coins":[[x,y,z,qx,qy,qz,qw],...]}, poses in the tray's frame. Anything
-- else (another level or user, a bad number, too many coins) is refused whole.
function Game517.Parse(text)
    local data = cjson.decode(text)
    if type(data) ~= "table" or data.v ~= 1 or type(data.coins) ~= "table" then return nil end
    if data.level ~= nil and data.level ~= Game517.level then return nil end
    if data.user ~= nil and data.user ~= Game517.user then return nil end
    if #data.coins > Game517.MaxCoins then return nil end
    local poses = {}
    for i, c in ipairs(data.coins) do
        if type(c) ~= "table" or #c ~= 7 then return nil end
        for k = 1, 7 do
            local n = c[k]
            if type(n) ~= "number" or n ~= n or n > 100 or n < -100 then return nil end
        end
        poses[i] = c
    end
    return poses
end

function Game517.LoadTray()
    local sm = Game517.save
    local source, poses = "preset", nil
    if sm:GameDataExists() then
        local ok = pcall(function()
            sm:LoadGameDataByLua(false, 0, function(text) poses = Game517.Parse(text) end)
        end)
        if ok and poses then
            source = "save"
        else
            poses = nil
            Util.Log("MintSlide save unreadable")
        end
    end
    if not poses then
        -- The preset is a tray the physics settled, taken as it lay, so it needs no level or user of its own.
        sm:LoadGameDataByLua(true, 1, function(text)
            local data = cjson.decode(text)
            if type(data) == "table" then data.level, data.user = nil, nil end
            poses = Game517.Parse(cjson.encode(data)) or {}
        end)
    end
    for _, c in ipairs(poses) do Game517.PlaceCoin(c) end
    Game517.loaded = true
    Util.Log("MintSlide load level=" .. Game517.level .. " user=" .. Game517.user .. " coins=" .. #Game517.coins .. " source=" .. source)
end

-- A coin at a saved pose, at rest until something touches it.
function Game517.PlaceCoin(c)
    local coin = Util.CloneObject(Game517.template, "Coin")
    coin.Transform.LocalPosition = Vector3.New(c[1], c[2], c[3])
    coin.Transform.LocalRotation = Quaternion.New(c[4], c[5], c[6], c[7])
    coin:SetActive(true)
    local body = coin:GetComponent(Game517.bodyType)
    body:Sleep()
    Game517.coins[#Game517.coins + 1] = { go = coin, body = body }
end

local function num(n)
    local s = string.format("%.5f", n)
    if s == "-0.00000" then s = "0.00000" end
    return s
end

-- Coins at rest on the tray or the pile; one in the air or going over an edge is not kept.
function Game517.SaveText()
    local parts = {}
    for _, c in ipairs(Game517.coins) do
        local p, q = c.go.Transform.LocalPosition, c.go.Transform.LocalRotation
        if p.y > -0.3 and p.y < 1.2 then
            parts[#parts + 1] = "[" .. table.concat({ num(p.x), num(p.y), num(p.z), num(q.x), num(q.y), num(q.z), num(q.w) }, ",") .. "]"
        end
    end
    return '{"v":1,"level":' .. Game517.level .. ',"user":' .. Game517.user .. ',"coins":[' .. table.concat(parts, ",") .. "]}", #parts
end

function Game517.Save(reason)
    if not Game517.loaded then return end
    local text, count = Game517.SaveText()
    Game517.save:SaveGameDataByLua(text)
    Util.Log("MintSlide save level=" .. Game517.level .. " user=" .. Game517.user .. " coins=" .. count .. " reason=" .. reason)
end

-- Called through SaveAllData (the game is left) with this table first.
function Game517.SaveGameData(self)
    Game517.Save(Game517.saveReason or "leave")
end

function Game517.OnApplicationFocus(self, focused)
    if not focused then Game517.Save("focus") end
end

function Game517.OnApplicationPause(self, paused)
    if paused then Game517.Save("pause") end
end

-- The development tool: a preset's coins as cell numbers 1..255 of a 16 x 16 grid over the tray's front part.
function Game517.loadDebugData(self, text)
    local data = cjson.decode(text)
    local bd = Game517.save:CreateByteData()
    if type(data) == "table" and type(data.coins) == "table" then
        for _, c in ipairs(data.coins) do
            local col = math.max(0, math.min(15, math.floor((c[1] + 3.2) / 6.4 * 16)))
            local row = math.max(0, math.min(15, math.floor((c[3] + 3.0) / 7.0 * 16)))
            bd:PushByte(math.max(1, row * 16 + col))
        end
    end
    Game517.save:SavePreGameDataToByte(bd)
end

-- Play ------------------------------------------------------------------------------------------------------

function Game517.ShowBalance(balance)
    Game517.balance = balance
    Util.SetText(Game517.panel, "Balance", balance and ("金币 " .. balance) or "金币 …")
end

function Game517.RequestDrop()
    if not Game517.loaded then return end
    LuaHelper.GetNetGManager():SendCMD(Game517.Main, Game517.Sub.Drop, ByteBuffer.New())
end

function Game517.HandleData(subId, buffer)
    local sub = Game517.Sub
    if subId == sub.Dropped then
        Game517.ShowBalance(buffer:ReadUInt32())
        Game517.DropCoin()
    elseif subId == sub.BalanceIs then
        Game517.ShowBalance(buffer:ReadUInt32())
    elseif subId == sub.Refused then
        local reason = buffer:ReadString()
        Game517.ShowBalance(buffer:ReadUInt32())
        Util.SetText(Game517.panel, "Result", "投币失败：" .. reason)
        Util.Log("MintSlide drop refused " .. reason)
    end
end

-- Drops spread across the tray's width in a fixed sequence, onto the pusher's plate or the tray in front of it; the
-- gate above the plate wipes coins off it as it draws back.
function Game517.DropCoin()
    Game517.drops = Game517.drops + 1
    local n = Game517.drops
    local x = -2.2 + ((n * 0.618034) % 1) * 4.4
    local coin = Util.CloneObject(Game517.template, "Coin")
    coin.Transform.LocalPosition = Vector3.New(x, 1.6, 0.5)
    coin.Transform.LocalRotation = Quaternion.New(0.05 * ((n % 3) - 1), 0, 0.04, 1):Normalize()
    coin:SetActive(true)
    Game517.coins[#Game517.coins + 1] = { go = coin, body = coin:GetComponent(Game517.bodyType) }
    Util.Log("MintSlide drop " .. n)
end

function Game517.Tick(dt)
    dt = dt or 0
    Game517.clock = Game517.clock + dt
    if Game517.pusher then
        local mid, amp = (Game517.PusherBack + Game517.PusherFront) / 2, (Game517.PusherBack - Game517.PusherFront) / 2
        local w = math.pi / Game517.Stroke
        local p = Game517.pusher.Transform.LocalPosition
        Game517.pusher.Transform.LocalPosition = Vector3.New(p.x, p.y, mid + amp * math.cos(w * Game517.clock))
        Game517.pusherBody.Velocity = Vector3.New(0, 0, -amp * w * math.sin(w * Game517.clock))
    end
    local kept = {}
    for _, c in ipairs(Game517.coins) do
        local p = c.go.Transform.LocalPosition
        if p.y < -1.5 then
            Game517.CoinOff(c, p)
        else
            kept[#kept + 1] = c
        end
    end
    Game517.coins = kept
end

function Game517.CoinOff(c, p)
    if math.abs(p.x) > Game517.SideEdge then
        Util.Log("MintSlide lost")
        Util.SetText(Game517.panel, "Result", "金币从侧边掉落")
    else
        Util.Log("MintSlide won")
        Util.SetText(Game517.panel, "Result", "赢得 1 枚金币")
        LuaHelper.GetNetGManager():SendCMD(Game517.Main, Game517.Sub.Won, ByteBuffer.New())
    end
    Util.DestroyObj(c.go)
end

-- Leaving: saved first, then the beat and network handlers go, the hall's handler comes back, and the game's
-- objects are destroyed.
function Game517.Leave()
    if Game517.save and Game517.loaded then
        Game517.saveReason = "leave"
        Game517.save:SaveAllData()
        Game517.saveReason = nil
    end
    UpdateBeat:Remove(Game517.Tick)
    if Game517.hallHandler then
        NetGServer.HandleData = Game517.hallHandler
        Game517.hallHandler = nil
    end
    if Game517.save then Game517.save:SetLuaTable(nil) end
    if Game517.panel then Util.DestroyObj(Game517.panel) end
    if Game517.table then Util.DestroyObj(Game517.table) end
    Game517.panel, Game517.table, Game517.save, Game517.coins, Game517.loaded = nil, nil, nil, {}, false
end

return Game517
