-- 公告: the platform's notices, fetched each time the panel opens, on two tabs (系统公告, 活动公告).
NoticePanel = NoticePanel or {}

NoticePanel.tabs = { { key = "system", button = "SystemTab", name = "系统公告" }, { key = "activity", button = "ActivityTab", name = "活动公告" } }

function NoticePanel.Open(tab)
    NoticePanel.tab = tab or 1
    if NoticePanel.go ~= nil then
        NoticePanel.Show(NoticePanel.tab)
        return
    end
    Hall.OpenOverlay(NoticePanel, "Notice")
end

function NoticePanel.Close()
    NoticePanel.rows, NoticePanel.notices = nil, nil
    Hall.CloseOverlay(NoticePanel, "Notice")
end

function NoticePanel.OnCreated(go)
    NoticePanel.rows = {}
    for i, tab in ipairs(NoticePanel.tabs) do
        Util.AddClick(Util.Child(go, tab.button), function() NoticePanel.Show(i) end)
    end
    Util.SetText(go, "Empty", "正在加载…")
    LuaHelper.GetLoadingManager():LoadWWWText(AppConst.HTTP_URL .. "/hall/notices.json", nil, function(text)
        if NoticePanel.go ~= go then return end
        local cjson = require "cjson.safe"
        local notices = cjson.decode(text)
        if type(notices) ~= "table" then
            Util.Log("NoticePanel: the notices are not JSON")
            notices = {}
        end
        NoticePanel.notices = notices
        NoticePanel.Show(NoticePanel.tab)
    end)
    NoticePanel.Show(NoticePanel.tab)
end

local function text(value)
    return type(value) == "string" and value or ""
end

function NoticePanel.Show(index)
    local go = NoticePanel.go
    if go == nil then return end
    NoticePanel.tab = index
    for i, tab in ipairs(NoticePanel.tabs) do
        local on = i == index
        Hall.Sprite(go, tab.button).SpriteName = on and "tab_on" or "tab_off"
    end
    for _, row in ipairs(NoticePanel.rows) do
        row:SetActive(false)
        Util.DestroyObj(row)
    end
    NoticePanel.rows = {}
    if NoticePanel.notices == nil then return end
    local tab = NoticePanel.tabs[index]
    local list = NoticePanel.notices[tab.key]
    if type(list) ~= "table" then list = {} end
    local item = Util.Child(go, "List/Notice")
    local shown = 0
    for i, notice in ipairs(list) do
        if type(notice) == "table" then
            shown = shown + 1
            local row = Util.CloneObject(item, "Notice_" .. shown)
            Util.SetText(row, "Title", text(notice.title))
            Util.SetText(row, "Date", text(notice.date))
            Util.SetText(row, "Text", text(notice.text))
            row:SetActive(true)
            NoticePanel.rows[#NoticePanel.rows + 1] = row
        end
    end
    Util.SendMessage(Util.Child(go, "List"), "Reposition", nil)
    Util.SetText(go, "Empty", shown == 0 and "暂无公告" or "")
    Util.Log("NoticePanel: " .. tab.name .. " " .. shown .. " notice(s)" .. (shown > 0 and (": " .. text(list[1].title)) or ""))
end
