-- The ranking: the hall's 排行 asks the game server for the top players and shows them with their heads,
-- which the head manager's ranking loader fetches one after another.
RankPanel = RankPanel or {}

function RankPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Rank", false, false, RankPanel.OnCreated, nil)
end

function RankPanel.OnCreated(go)
    RankPanel.go = go
    Hall.Push("Rank", RankPanel.Close)
    Util.AddClick(Util.Child(go, "CloseButton"), RankPanel.Close)
    LuaHelper.GetNetGManager():SendCMDOnly(5, 2)
    Util.Log("RankPanel: ranking asked")
end

function RankPanel.Close()
    LuaHelper.GetHeadManager():StopRoutines()
    RankPanel.go = nil
    Hall.Pop("Rank")
    LuaHelper.GetPanelManager():ClosePanel("Rank")
end

-- u16 count, then per player: u32 user id, text nickname, double score, u16 face id, text head URL.
function RankPanel.OnRankList(buffer)
    local go = RankPanel.go
    if go == nil then return end
    local heads = LuaHelper.GetHeadManager()
    heads:StopRoutines()
    local item = Util.Child(go, "List/Row")
    local count = buffer:ReadUInt16()
    for i = 1, count do
        local userId = buffer:ReadUInt32()
        local nickName = buffer:ReadString()
        local score = buffer:ReadDouble()
        local faceId = buffer:ReadUInt16()
        local url = buffer:ReadString()
        local row = Util.CloneObject(item, "Rank_" .. i)
        Util.SetText(row, "Rank", tostring(i))
        Util.SetText(row, "Name", nickName)
        Util.SetText(row, "Score", string.format("%.2f", score))
        -- The default head until the player's own picture arrives.
        Util.SetTexture(row, "Head", heads:GetDefaultHeadTexture(faceId))
        row:SetActive(true)
        heads:AddRankHeadInfo(url, Util.Child(row, "Head"))
    end
    heads:BeginLoadRankHead()
    Util.Log("RankPanel shown with " .. count .. " players")
end
