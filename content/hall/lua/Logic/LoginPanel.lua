-- The first hall panel: a guest login, a WeChat login and a web login, each leading to the hall panel.
LoginPanel = LoginPanel or {}

function LoginPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Login", false, true, LoginPanel.OnCreated, nil)
end

function LoginPanel.OnCreated(go)
    Util.AddClick(Util.Child(go, "LoginButton"), LoginPanel.OnLogin)
    Util.AddClick(Util.Child(go, "WeChatLoginButton"), LoginPanel.OnWeChatLogin)
    Util.AddClick(Util.Child(go, "WebLoginButton"), LoginPanel.OnWebLogin)
    Util.Log("LoginPanel shown")
end

function LoginPanel.OnLogin()
    Util.Log("LoginPanel: guest login")
    LoginPanel.ToHall()
end

function LoginPanel.ToHall()
    LuaHelper.GetPanelManager():ClosePanel("Login")
    HallPanel.Open()
end

-- The profile is in the user record when the callback comes; the game server login follows from there.
function LoginPanel.OnWeChatLogin()
    Util.Log("LoginPanel: WeChat login")
    SDKLoginManager.Instance:WechatLogin(function()
        Util.Log("LoginPanel: WeChat login done for " .. MyUserInfo.Instance.sdkInfo_nickname)
        LoginPanel.ToHall()
    end)
end

-- The attempt's number ties the page to the login-state queries that follow it.
function LoginPanel.OnWebLogin()
    local state = math.random(100000, 999999)
    Util.Log("LoginPanel: web login " .. state)
    local web = ZFBorwserManager.Instance
    web.checkUrl = AppConst.HTTP_URL .. "/WS/LoginState.ashx"
    web:GoToURLInput(function()
        Util.Log("LoginPanel: web login done for " .. MyUserInfo.Instance.sdkInfo_nickname)
        LoginPanel.ToHall()
    end, AppConst.HTTP_URL .. "/WS/LoginPage.aspx?state=" .. state, state)
end
