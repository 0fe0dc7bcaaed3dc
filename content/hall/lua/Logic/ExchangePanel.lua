-- The exchange shop: the platform's shop and record pages shown in the web view over the panel's framed area,
-- each link signed for the player and good for a few minutes.
ExchangePanel = ExchangePanel or {}

function ExchangePanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Exchange", false, false, ExchangePanel.OnCreated, nil)
end

function ExchangePanel.Link(path)
    local user = MyUserInfo.Instance
    return AppConst.HTTP_URL .. path .. "?" .. Util.urlUnLoginSignParam({ userid = tostring(user.dwUserID) })
end

function ExchangePanel.OnCreated(go)
    ExchangePanel.go = go
    local view = Util.Get(go, "Area", LuaHelper.GetType("ExchangeWebView"))
    ExchangePanel.view = view
    Util.AddClick(Util.Child(go, "ShopTab"), ExchangePanel.ShowShop)
    Util.AddClick(Util.Child(go, "RecordTab"), ExchangePanel.ShowRecord)
    Util.AddClick(Util.Child(go, "CloseButton"), ExchangePanel.Close)
    ExchangePanel.ShowShop()
    Util.Log("ExchangePanel shown")
end

function ExchangePanel.ShowShop()
    local view = ExchangePanel.view
    if view == nil then return end
    view.Enabled = true
    view:ShowExURL(ExchangePanel.Link("/exchange"))
    Util.SetText(ExchangePanel.go, "Banner/Title", "兑换商城")
end

function ExchangePanel.ShowRecord()
    local view = ExchangePanel.view
    if view == nil then return end
    view.Enabled = true
    view:ShowRecordURL(ExchangePanel.Link("/exchange/record"))
    Util.SetText(ExchangePanel.go, "Banner/Title", "兑换记录")
end

-- Disabling the view closes its page (and a page still waiting to show) before the panel goes.
function ExchangePanel.Close()
    if ExchangePanel.view ~= nil then ExchangePanel.view.Enabled = false end
    ExchangePanel.view = nil
    ExchangePanel.go = nil
    LuaHelper.GetPanelManager():ClosePanel("Exchange")
    Util.Log("ExchangePanel closed")
end
