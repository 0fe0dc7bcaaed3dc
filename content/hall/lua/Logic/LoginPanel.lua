-- The first hall panel: a guest login that leads to the hall panel.
LoginPanel = LoginPanel or {}

function LoginPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Login", false, true, LoginPanel.OnCreated, nil)
end

function LoginPanel.OnCreated(go)
    Util.AddClick(Util.Child(go, "LoginButton"), LoginPanel.OnLogin)
    Util.Log("LoginPanel shown")
end

function LoginPanel.OnLogin()
    Util.Log("LoginPanel: guest login")
    LuaHelper.GetPanelManager():ClosePanel("Login")
    HallPanel.Open()
end
