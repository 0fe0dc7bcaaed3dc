-- The football game's start script, entered by the hall's room row (Enter, Leave): three reels in their windows, a spin staked at the
-- game server, and the reels sent to the server's three targets, 0.3 s apart.
Game502 = Game502 or {}
Game502.Main, Game502.Spin, Game502.Draw, Game502.Refused = 502, 1, 100, 101
Game502.Stake = 10
Game502.Gap = 0.3
Game502.GuestId = 1

-- The hall enters a room: room.level, room.scripts (this script's folder).
function Game502.Enter(room)
    local roomId, scripts = room.level, room.scripts
    Util.Log("Game502 room " .. roomId)
    LuaHelper.GetPanelManager():CreateGamePanel(502, true, Game502.OnPanel, nil, { l = 1, data = { { name = "FootballPanel", depend = "" } } })
end

function Game502.OnPanel(panel)
    panel.Name = "FootballPanel"
    panel.Transform:SetParent(LuaHelper.GetPanelManager().GUIOneparent, false)
    Game502.panel = panel
    Util.AddClick(Util.Child(panel, "Button_Back"), function() HallCtrl.BackToHall(502) end)
    Game502.draws, Game502.ends, Game502.pending, Game502.now = 0, 0, {}, 0
    Game502.reels, Game502.badges = {}, {}
    local itemType = LuaHelper.GetType("FootBallItem")
    for i = 1, 3 do
        local strip = "Frame_" .. i .. "/Window/Reel_" .. i
        Game502.reels[i] = Util.Get(panel, strip, itemType)
        Game502.badges[i] = Util.Get(panel, strip .. "/AL1_04", LuaHelper.GetType("Kestrel.Stage.UI.UISprite"))
        Game502.reels[i].IsAudio = true
    end
    -- The third reel starts last, so it is the one that tells when the draw is over.
    Game502.reels[3]:SetLastBallCallBackFunc(Game502, Game502.OnEnd)
    Util.AddClick(Util.Child(panel, "Button_Spin"), Game502.RequestSpin)
    Util.AddClick(Util.Child(panel, "Button_Stop"), Game502.Stop)
    Util.AddClick(Util.Child(panel, "Button_Rules"), Game502.OpenRules)
    -- The rules book is made now, hidden, so its pages have loaded by the time the player opens it.
    LuaHelper.GetResManager():LoadSceneObjectRes("Game_502/Templates/RulesPanel", Game502.OnRules, false)
    Game502.ShowBalance(GlobalUserItem.lScore)
    Game502.Listen()
    UpdateBeat:Add(Game502.Tick)
    -- A fresh link logs in again, so the table knows whose coins it stakes; a guest plays as guest number 1.
    local user = GlobalUserItem.dwUserID or 0
    if user == 0 then user = Game502.GuestId end
    local logon = ByteBuffer.New()
    logon:WriteUInt32(user)
    LuaHelper.GetNetGManager():ConnectAndSend(1, 2, logon)
end

-- Football answers go to the game, the login answer of its own link is taken here; the rest to the hall.
function Game502.Listen()
    if Game502.hallHandler then return end
    Game502.hallHandler = NetGServer.HandleData
    NetGServer.HandleData = function(mainId, subId, noBody, buffer)
        if mainId == Game502.Main then
            Game502.HandleData(subId, buffer)
        elseif mainId == 1 and subId == 100 and Game502.panel then
            buffer:ReadUInt32(); buffer:ReadUInt32(); buffer:ReadString()
            Game502.ShowBalance(buffer:ReadDouble())
            Game502.ready = true
            Util.Log("football ready")
        else
            Game502.hallHandler(mainId, subId, noBody, buffer)
        end
    end
end

function Game502.ShowBalance(balance)
    Game502.balance = balance or 0
    Util.SetText(Game502.panel, "Balance", "金币 " .. string.format("%.2f", Game502.balance))
end

function Game502.RequestSpin()
    if Game502.spinning then return end
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32(Game502.Stake)
    Game502.spinning = true
    LuaHelper.GetNetGManager():SendCMD(Game502.Main, Game502.Spin, buffer)
end

function Game502.HandleData(subId, buffer)
    if subId == Game502.Refused then
        Game502.spinning = false
        local reason = buffer:ReadString()
        Util.SetText(Game502.panel, "Result", reason)
        Util.Log("football refused " .. reason)
        return
    end
    if subId ~= Game502.Draw then return end
    local t = { buffer:ReadByte(), buffer:ReadByte(), buffer:ReadByte() }
    Game502.win = buffer:ReadUInt32()
    Game502.after = buffer:ReadDouble()
    Game502.targets = t
    Game502.draws = Game502.draws + 1
    Game502.ends = 0
    Game502.ShowBalance(Game502.balance - Game502.Stake)
    Util.SetText(Game502.panel, "Result", "")
    Game502.pending = {}
    for i = 1, 3 do Game502.pending[i] = Game502.now + (i - 1) * Game502.Gap end
end

function Game502.Tick(dt)
    Game502.now = Game502.now + (dt or 0)
    for i = 1, 3 do
        local at = Game502.pending[i]
        if at and Game502.now >= at then
            Game502.pending[i] = nil
            Game502.reels[i]:StartRotate(Game502.targets[i])
        end
    end
end

-- Stop brings every started reel to rest now; reels not yet started start and stop at once.
function Game502.Stop()
    if not Game502.spinning then return end
    for i = 1, 3 do
        if Game502.pending[i] then
            Game502.pending[i] = nil
            Game502.reels[i]:StartRotate(Game502.targets[i])
        end
        Game502.reels[i]:StopRotate()
    end
end

function Game502.OnEnd(self)
    Game502.ends = Game502.ends + 1
    Game502.spinning = false
    local rest, badges = {}, {}
    for i = 1, 3 do
        local reel = Game502.reels[i]
        rest[i] = string.format("%g", reel.Transform.LocalPosition.y)
        badges[i] = Game502.badges[i].SpriteName
    end
    Game502.ShowBalance(Game502.after)
    Util.SetText(Game502.panel, "Result", Game502.win > 0 and ("赢得 " .. Game502.win) or "未中奖")
    local t = Game502.targets
    Util.Log("football draw " .. Game502.draws .. " targets " .. t[1] .. " " .. t[2] .. " " .. t[3]
        .. " rest " .. table.concat(rest, " ") .. " badges " .. table.concat(badges, " ") .. " ends " .. Game502.ends)
end

-- The game resource manager lives beside the application's managers; the first game that needs it adds it.
function Game502.ResManager()
    return LuaHelper.GetGameResManager() or Util.AddComponent(LuaHelper.GetGameManager().SceneObject, "GameResManager")
end

Game502.RulesPages = 6

function Game502.OnRules(rules)
    if not Game502.panel then
        Util.DestroyObj(rules)
        return
    end
    rules.Name = "RulesPanel"
    rules.Transform:SetParent(Game502.panel.Transform, false)
    rules:SetActive(false)
    Game502.rules = rules
    Game502.drags, Game502.turns = 0, 0
    local book = Util.Get(rules, "Book", LuaHelper.GetType("Book"))
    Game502.book = book
    Game502.ResManager()
    for i = 0, Game502.RulesPages - 1 do
        book:SetSprite(502, i, "rules#rules_page_" .. (i + 1))
    end
    book:SetLuaTable(Game502)
    book:SetLuaDragFucntion(Game502.OnBookDrag)
    book:SetLuaEndFucntion(Game502.OnBookEnd)
    Util.AddClick(Util.Child(rules, "Button_Close"), Game502.CloseRules)
    -- Shown once the book's pages are in: the hall gives back on leaving what the game loaded, and a load still
    -- under way would land after that.
    Game502.ResManager():LoadTexture(502, "rules#rules_page_" .. Game502.RulesPages, function()
        if Game502.panel then HallCtrl.GameShown(502) end
    end)
end

function Game502.OpenRules()
    if not Game502.rules then return end
    Game502.rules:SetActive(true)
    -- Pages that arrived since the book opened show from now on.
    Game502.book:UpdateSprites()
    Util.Log("football rules open page=" .. Game502.book.currentPage)
end

function Game502.CloseRules()
    if Game502.rules then Game502.rules:SetActive(false) end
end

function Game502.OnBookDrag(self, book)
    Game502.drags = Game502.drags + 1
    Util.Log("book drag page=" .. book.currentPage .. " drags=" .. Game502.drags)
end

function Game502.OnBookEnd(self, book)
    Game502.turns = Game502.turns + 1
    Util.Log("book end page=" .. book.currentPage .. " ends=" .. Game502.turns)
end

-- Leaving: the table's handlers go, the hall's handler comes back, and the game's objects are destroyed.
function Game502.Leave()
    UpdateBeat:Remove(Game502.Tick)
    if Game502.hallHandler then
        NetGServer.HandleData = Game502.hallHandler
        Game502.hallHandler = nil
    end
    if Game502.panel then Util.DestroyObj(Game502.panel) end
    Game502.panel, Game502.rules, Game502.book = nil, nil, nil
end

return Game502
