-- The hall panel: one button per game of the hall.
HallPanel = HallPanel or {}
HallPanel.games = { { id = 101, name = "Game_101 示例游戏" } }

function HallPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Hall", false, true, HallPanel.OnCreated, nil)
end

function HallPanel.OnCreated(go)
    local item = Util.Child(go, "GameList/GameItem")
    for i, game in ipairs(HallPanel.games) do
        local row = Util.CloneObject(item, "Game_" .. game.id)
        Util.SetText(row, "Name", game.name)
        -- Each row carries every game's icon, hidden; the row shows its own.
        local icon = Util.Child(row, "Icons/game_" .. game.id)
        if icon ~= nil then icon:SetActive(true) end
        row:SetActive(true)
        Util.AddClick(row, function() Util.Log("HallPanel: game " .. game.id .. " chosen") end)
    end
    Util.AddClick(Util.Child(go, "Bar/RankButton"), RankPanel.Open)
    Util.Log("HallPanel shown with " .. #HallPanel.games .. " game(s)")
end
