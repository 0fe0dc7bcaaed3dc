-- The table side of the Dou Di Zhu sample: turns the server's commands into the hand row, the played cards of
-- each seat and the result, and sends the player's calls and plays (the suggestion under 托管).
DDZGame = DDZGame or {}
local G = DDZGame
G.Main = 501
local SIT, DEAL, CALL_TURN, CALL, LANDLORD, TURN, PLAY, PLAYED, REFUSED, RESULT = 1, 2, 3, 4, 5, 6, 7, 8, 9, 10
local SUITS = { "s", "h", "c", "d" }
local RANKS = { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2" }
local SEATS = { [0] = "自己", [1] = "下家", [2] = "上家" }
local BOMB, ROCKET = 8, 9

-- A card byte is rank * 4 + suit, the jokers 52 and 53.
function G.SpriteOf(card)
    if card == 52 then return "card_joker_small" end
    if card == 53 then return "card_joker_big" end
    return "card_" .. SUITS[card % 4 + 1] .. "_" .. RANKS[math.floor(card / 4) + 1]
end

function G.Send(sub, bytes)
    local buffer = ByteBuffer.New()
    for _, b in ipairs(bytes or {}) do buffer:WriteByte(b) end
    LuaHelper.GetNetGManager():SendCMD(G.Main, sub, buffer)
end

function G.SitBuffer()
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32((GlobalUserItem and GlobalUserItem.dwUserID) or 0)
    return buffer
end

function G.Enter(panel)
    G.panel = panel
    G.hand, G.counts, G.auto, G.suggested, G.raised = {}, { [0] = 17, [1] = 17, [2] = 17 }, false, nil, "none"
    G.spriteType = LuaHelper.GetType("Kestrel.Stage.UI.UISprite")
end

local function sprite(path) return Util.Get(G.panel, path, G.spriteType) end

local function bytes(buffer, n)
    local list = {}
    for i = 1, n do list[i] = buffer:ReadByte() end
    return list
end

local function join(list)
    if #list == 0 then return "none" end
    return table.concat(list, ",")
end

function G.HandleData(sub, buffer)
    if sub == DEAL then
        buffer:ReadByte()
        G.hand = bytes(buffer, 17)
        Util.Log("DDZ deal " .. join(G.hand))
        G.ShowHand()
    elseif sub == CALL_TURN then
        local seat = buffer:ReadByte()
        G.SetStatus(SEATS[seat] .. " 叫地主?")
        G.ShowCall(seat == 0)
    elseif sub == LANDLORD then
        local seat = buffer:ReadByte()
        G.landlord = seat
        G.bottom = bytes(buffer, 3)
        G.counts[seat] = 20
        if seat == 0 then
            for _, c in ipairs(G.bottom) do G.hand[#G.hand + 1] = c end
            G.ShowHand()
        end
        G.ShowCall(false)
        Util.Log("DDZ landlord seat=" .. seat .. " bottom=" .. join(G.bottom))
        G.ShowSeats()
        G.StartRub()
    elseif sub == TURN then
        local seat, lead = buffer:ReadByte(), buffer:ReadByte()
        G.turn, G.mustLead = seat, lead == 1
        G.SetStatus(SEATS[seat] .. (G.mustLead and " 出牌" or " 跟牌"))
        if seat == 0 then
            G.suggested = bytes(buffer, buffer:ReadByte())
            G.ShowPlayed(0, {})
            if G.auto then G.PlaySuggestion() end
        end
    elseif sub == PLAYED then
        local seat, kind, n = buffer:ReadByte(), buffer:ReadByte(), buffer:ReadByte()
        local cards = bytes(buffer, n)
        Util.Log("DDZ played seat=" .. seat .. " type=" .. kind .. " cards=" .. join(cards))
        G.counts[seat] = G.counts[seat] - n
        G.ShowPlayed(seat, cards)
        if kind == BOMB or kind == ROCKET then G.PlayEffect(kind == BOMB and "Bomb" or "Rocket") end
        if seat == 0 then
            G.RemoveFromHand(cards)
            G.ShowHand()
        end
        G.ShowSeats()
    elseif sub == REFUSED then
        Util.Log("DDZ refused reason=" .. buffer:ReadByte())
    elseif sub == RESULT then
        local winner, landlord = buffer:ReadByte(), buffer:ReadByte()
        local scores = { buffer:ReadInt32(), buffer:ReadInt32(), buffer:ReadInt32() }
        local m = buffer:ReadUInt32()
        G.turn = nil
        Util.Log("DDZ result winner=" .. winner .. " landlord=" .. landlord .. " multiplier=" .. m)
        if G.OnRoundEnd then G.OnRoundEnd(winner, landlord, scores, m) end
    end
end

function G.RemoveFromHand(cards)
    local gone = {}
    for _, c in ipairs(cards) do gone[c] = true end
    local left = {}
    for _, c in ipairs(G.hand) do if not gone[c] then left[#left + 1] = c end end
    G.hand = left
end

-- The row is remade from the hand: high cards on the left, each slot lowered and showing its card.
function G.ShowHand()
    table.sort(G.hand, function(a, b) return a > b end)
    for i = 0, 19 do
        local card = Util.Child(G.panel, "Hand/Card_" .. i)
        if G.IsRaised(card) then Util.SendMessage(card, "SetCardUpDown", nil) end
        local c = G.hand[i + 1]
        if c then sprite("Hand/Card_" .. i).SpriteName = G.SpriteOf(c) end
        card:SetActive(c ~= nil)
    end
    G.CheckRaised()
end

function G.ShowPlayed(seat, cards)
    for i = 0, 19 do
        local slot = Util.Child(G.panel, "Played_" .. seat .. "/Card_" .. i)
        local c = cards[i + 1]
        if c then sprite("Played_" .. seat .. "/Card_" .. i).SpriteName = G.SpriteOf(c) end
        slot:SetActive(c ~= nil)
    end
end

function G.ShowSeats()
    for seat = 0, 2 do
        Util.SetText(G.panel, "Seat_" .. seat, SEATS[seat] .. (G.landlord == seat and "(地主)" or "") .. " " .. G.counts[seat] .. "张")
    end
end

function G.ShowCall(on)
    Util.Child(G.panel, "Button_Call"):SetActive(on)
    Util.Child(G.panel, "Button_Pass"):SetActive(on)
end

function G.SetStatus(text) Util.SetText(G.panel, "Status", text) end

-- Raising moves the card by its own height offset; the slot's rest row is y 0.
function G.IsRaised(card)
    return card ~= nil and math.abs(card.Transform.LocalPosition.y) > 1
end

function G.RaisedIds()
    local ids = {}
    for i = 0, #G.hand - 1 do
        if G.IsRaised(Util.Child(G.panel, "Hand/Card_" .. i)) then ids[#ids + 1] = i end
    end
    return ids
end

function G.CheckRaised()
    local now = join(G.RaisedIds())
    if now ~= G.raised then
        G.raised = now
        Util.Log("DDZ raised ids=" .. now)
    end
end

function G.Call(yes)
    G.ShowCall(false)
    G.Send(CALL, { yes and 1 or 0 })
end

function G.PlayRaised()
    if G.turn ~= 0 then return end
    local cards = {}
    for _, i in ipairs(G.RaisedIds()) do cards[#cards + 1] = G.hand[i + 1] end
    local body = { #cards }
    for _, c in ipairs(cards) do body[#body + 1] = c end
    G.Send(PLAY, body)
end

function G.PlaySuggestion()
    if G.turn ~= 0 or not G.suggested then return end
    local body = { #G.suggested }
    for _, c in ipairs(G.suggested) do body[#body + 1] = c end
    G.turn = nil
    G.Send(PLAY, body)
end

function G.SetAuto(on)
    G.auto = on
    if on and G.turn == 0 then G.PlaySuggestion() end
end

-- The bottom cards lie face down as one 3D card in the lower third; rubbing it open turns them up. The hand
-- makes way while the card is on the table.
function G.StartRub()
    for i = 0, 2 do sprite("Bottom/Card_" .. i).SpriteName = "card_back" end
    local root = G.table and Util.Child(G.table, "RubRoot")
    local rub = root and Util.Get(G.table, "RubRoot/RubCard", LuaHelper.GetType("RubCard"))
    if not rub then
        G.ShowBottom()
        return
    end
    G.rubbing = true
    Util.Child(G.panel, "Hand"):SetActive(false)
    G.SetStatus("搓开底牌")
    local names = {}
    for i = 1, 3 do names[i] = G.SpriteOf(G.bottom[i]) end
    G.ResManager():LoadTexture(501, "cards#" .. table.concat(names, "+"), function(face)
        if not G.rubbing then return end
        rub:SetRubingCardTexture(face, face)
        rub:SetLuaFunction(nil, G.OnRubbed)
        rub:Begin()
        root:SetActive(true)
    end)
end

-- The game resource manager lives beside the application's managers; the first game that needs it adds it.
function G.ResManager()
    return LuaHelper.GetGameResManager() or Util.AddComponent(LuaHelper.GetGameManager().SceneObject, "GameResManager")
end

function G.OnRubbed(card)
    if not G.rubbing then return end
    G.rubbing = false
    Util.Log("DDZ rub revealed")
    G.ShowBottom()
    Util.Child(G.panel, "Hand"):SetActive(true)
    G.ShowHand()
end

function G.ShowBottom()
    for i = 1, 3 do sprite("Bottom/Card_" .. (i - 1)).SpriteName = G.SpriteOf(G.bottom[i]) end
end

-- A bomb or the rocket shakes the table: a copy of the effect plays once and removes itself.
function G.PlayEffect(name)
    local effect = G.table and Util.Child(G.table, "Effects/" .. name)
    if not effect then return end
    local copy = Util.CloneObject(effect, name .. "Play")
    copy:SetActive(true)
    Util.SendMessage(copy, "PlayEffectAnimation", nil)
    Util.Log("DDZ effect " .. name)
end

function G.Leave()
    G.rubbing, G.table, G.panel = false, nil, nil
end

function G.Update()
    if G.panel then G.CheckRaised() end
end

return DDZGame
