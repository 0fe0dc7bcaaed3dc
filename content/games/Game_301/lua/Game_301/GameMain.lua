-- The mahjong game's start script, entered by the hall's room row (Enter, Leave): loads the table and its panel, joins the table
-- server and drives the table every frame.
Game301 = Game301 or {}

-- The hall enters a room: room.level, room.scripts (this script's folder).
function Game301.Enter(room)
    local roomId, scripts = room.level, room.scripts
    local lua = LuaHelper.GetLuaManager()
    lua:DoFile(scripts .. "MJProtocol")
    lua:DoFile(scripts .. "MJGame")
    Util.Log("Game301 room " .. roomId)
    LuaHelper.GetPanelManager():CreateGamePanel(301, true, Game301.OnTable, nil, { l = 1, data = { { name = "MJTable", depend = "" } } })
end

function Game301.OnTable(tableObject)
    Game301.table = tableObject
    Game301.camera = Util.Get(tableObject, "MJCamera", LuaHelper.GetType("Camera"))
    MJGame.Enter(tableObject)
    LuaHelper.GetResManager():LoadSceneObjectRes("Game_301/Templates/MJPanel", Game301.OnPanel, false)
end

function Game301.OnPanel(panel)
    panel.Name = "MJPanel"
    panel.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game301.panel = panel
    HallCtrl.GameShown(301)
    Util.AddClick(Util.Child(panel, "Button_Back"), function() HallCtrl.BackToHall(301) end)
    Game301.result = Util.Child(panel, "MJResult")
    Util.AddClick(Util.Child(panel, "Button_Auto"), Game301.ToggleAuto)
    Util.AddClick(Util.Child(panel, "MJResult/Button_Again"), Game301.Again)
    Game301.claim = Util.Child(panel, "Claim")
    for name, claim in pairs(Game301.ClaimButtons) do
        Util.AddClick(Util.Child(Game301.claim, name), function() MJGame.Answer(claim) end)
    end
    MJGame.OnRoundEnd = Game301.OnRoundEnd
    MJGame.OnPrompt = Game301.OnPrompt
    Game301.Listen()
    UpdateBeat:Add(Game301.Tick)
    Game301.Connect(MJProtocol.Sit)
end

-- The buttons of the claim row and the answer each gives (0 pass, 1 chow, 2 pung, 3 kong, 4 win).
Game301.ClaimButtons = { Button_Chi = 1, Button_Peng = 2, Button_Gang = 3, Button_Hu = 4, Button_Guo = 0 }
local claimBits = { Button_Chi = 1, Button_Peng = 2, Button_Gang = 4, Button_Hu = 8 }

-- Shows the buttons open now: those of a claim (with 过), or the kong and win of the player's own turn.
function Game301.OnPrompt(p)
    if not Game301.claim then return end
    local any = false
    for name in pairs(Game301.ClaimButtons) do
        local open
        if p and p.options then
            open = name == "Button_Guo" or math.floor(p.options / claimBits[name]) % 2 == 1
        elseif p then
            open = (name == "Button_Hu" and p.zimo) or (name == "Button_Gang" and p.kong) or false
        else
            open = false
        end
        Util.Child(Game301.claim, name):SetActive(open)
        any = any or (open and name ~= "Button_Guo")
    end
    Game301.claim:SetActive(any)
end

-- The player's user id; a guest, who has none, takes one for as long as the program runs, so that its table is
-- still its own after a reconnect.
function Game301.UserId()
    local id = GlobalUserItem and GlobalUserItem.dwUserID or 0
    if id ~= 0 then return id end
    Game301.guestId = Game301.guestId or (900000 + math.random(0, 99999))
    return Game301.guestId
end

-- The game logs on to the game server on its own connection; the table command goes once the login is taken.
function Game301.Connect(sub)
    Game301.pending = sub
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32(Game301.UserId())
    buffer:WriteString("")
    LuaHelper.GetNetGManager():ConnectAndSend(1, 2, buffer)
end

-- Table commands go to the table, the login answer of the game's own connection to it too; everything else to the
-- hall's own handler.
function Game301.Listen()
    if Game301.hallHandler then return end
    Game301.hallHandler = NetGServer.HandleData
    Game301.hallDisconnect = NetGServer.disconnect
    NetGServer.HandleData = function(mainId, subId, noBody, buffer)
        if mainId == MJProtocol.Main then
            MJGame.HandleData(subId, buffer)
        elseif mainId == 1 and Game301.pending and (subId == 100 or subId == 101) then
            local sub = Game301.pending
            Game301.pending = nil
            if subId == 100 then
                -- In a game the connection watches itself: a lost link reaches NetGServer.disconnect.
                LuaHelper.GetNetGManager().IsInGameScene = true
                MJGame.Send(sub)
            else
                Util.Log("MJ login refused " .. buffer:ReadString())
            end
        else
            Game301.hallHandler(mainId, subId, noBody, buffer)
        end
    end
    -- A lost link: the table plays out what it has, then the game comes back and asks for the table as it stands.
    -- The game reconnects by itself, so the hall's reconnect box stays away while the table is up.
    NetGServer.disconnect = function()
        Util.Log("NetGServer.disconnect")
        NetGServer.connected = false
        if Game301.table then Game301.offline = true else Game301.hallDisconnect() end
    end
end

function Game301.Tick(dt)
    Game301.now = (Game301.now or 0) + (dt or 0)
    if Game301.camera and Util.getTouchDown() then
        MJGame.Tapped(Util.getTouchCollideObj(Game301.camera))
    end
    MJGame.Update(Game301.now)
    if Game301.offline and MJGame.Idle() then
        Game301.offline = false
        Util.Log("MJ reconnect")
        Game301.Connect(MJProtocol.Restore)
    end
end

function Game301.ToggleAuto()
    MJGame.SetAuto(not MJGame.auto)
    Util.SetText(Game301.panel, "AutoState", MJGame.auto and "托管中" or "")
    Util.Log("MJ auto " .. (MJGame.auto and "on" or "off"))
end

local titles = { [0] = "流局", [1] = "自摸", [2] = "胡牌" }
local seatNames = { [1] = "自己", [2] = "下家", [3] = "上家", [4] = "对家" }

local numerals = { "一", "二", "三", "四", "五", "六", "七", "八", "九" }
local suitNames = { [0] = "万", [1] = "筒", [2] = "条" }
local honourNames = { "东", "南", "西", "北", "中", "发", "白" }

-- A tile's name as the result panel writes it: 五万, 东, 中 …
function Game301.TileName(tile)
    local suit, rank = math.floor(tile / 16), tile % 16
    if suitNames[suit] and numerals[rank] then return numerals[rank] .. suitNames[suit] end
    return honourNames[rank] or "?"
end

function Game301.OnRoundEnd(result, seat, hand, fan, score)
    Util.SetText(Game301.result, "Title", titles[result] or "本局结束")
    local detail = "牌墙摸完"
    if seat > 0 then
        detail = (seatNames[seat] or "") .. (result == 1 and "自摸" or "胡牌") .. "  " .. (fan or 0) .. "番  得分 +" .. (score or 0)
    end
    Util.SetText(Game301.result, "Detail", detail)
    local names = {}
    for i, t in ipairs(hand or {}) do names[i] = Game301.TileName(t) end
    Util.SetText(Game301.result, "Hand", table.concat(names, " "))
    Game301.result:SetActive(true)
end

function Game301.Again()
    Game301.result:SetActive(false)
    MJGame.Again()
end

-- Leaving: the table's handlers go, the hall's handler comes back, and the game's objects are destroyed.
function Game301.Leave()
    UpdateBeat:Remove(Game301.Tick)
    if Game301.hallHandler then
        NetGServer.HandleData = Game301.hallHandler
        NetGServer.disconnect = Game301.hallDisconnect
        Game301.hallHandler, Game301.hallDisconnect = nil, nil
    end
    Game301.offline, Game301.pending, Game301.claim = false, nil, nil
    LuaHelper.GetNetGManager().IsInGameScene = false
    MJGame.OnPrompt = nil
    if Game301.table then Util.DestroyObj(Game301.table) end
    Game301.table, Game301.camera = nil, nil
    if Game301.panel then Util.DestroyObj(Game301.panel) end
    Game301.panel = nil
end

return Game301
