-- The first hall panel: a guest login, a WeChat login, a web login and an account login against the game server,
-- and the accounts saved on this device, each with its head, that log in again with one click.
LoginPanel = LoginPanel or {}

-- The sample account the account button signs in with.
LoginPanel.sampleAccount = { account = "kestrel", password = "kestrel-pass" }

function LoginPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Login", false, true, LoginPanel.OnCreated, nil)
end

function LoginPanel.OnCreated(go)
    LoginPanel.go = go
    Util.AddClick(Util.Child(go, "LoginButton"), LoginPanel.OnLogin)
    Util.AddClick(Util.Child(go, "WeChatLoginButton"), LoginPanel.OnWeChatLogin)
    Util.AddClick(Util.Child(go, "WebLoginButton"), LoginPanel.OnWebLogin)
    Util.AddClick(Util.Child(go, "AccountLoginButton"), function()
        LoginPanel.AccountLogin(LoginPanel.sampleAccount.account, LoginPanel.sampleAccount.password)
    end)
    LoginPanel.ShowAccounts(go)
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

-- The saved accounts as the account manager lists them: fixed fields of 33, 33 and 32 UTF-16 units.
function LoginPanel.ReadAccounts()
    local buffer = LuaHelper.GetAccountManager():GetAllAccounts()
    local accounts = {}
    while buffer:getCurReadLength() < buffer:getLength() do
        local a = {}
        a.gameId = buffer:ReadUInt32()
        a.loginType = buffer:ReadUInt16()
        a.score = buffer:ReadDouble()
        a.account = buffer:ReadString(66)
        a.password = buffer:ReadString(66)
        a.nickName = buffer:ReadString(64)
        a.faceId = buffer:ReadUInt16()
        accounts[#accounts + 1] = a
    end
    return accounts
end

function LoginPanel.ShowAccounts(go)
    local item = Util.Child(go, "Accounts/Account")
    local heads = LuaHelper.GetHeadManager()
    local accounts = LoginPanel.ReadAccounts()
    for _, a in ipairs(accounts) do
        local row = Util.CloneObject(item, "Account_" .. a.gameId)
        Util.SetText(row, "Name", a.nickName)
        Util.SetText(row, "Id", "ID " .. a.gameId)
        if a.loginType == 4 then
            -- A WeChat account shows the picture saved with it.
            LuaHelper.GetAccountManager():GetUserHeadTexture(a.gameId, { row = row }, function(lt, texture)
                Util.SetTexture(lt.row, "Head", texture)
            end)
        else
            Util.SetTexture(row, "Head", heads:GetDefaultHeadTexture(a.faceId))
        end
        row:SetActive(true)
        Util.AddClick(row, function() LoginPanel.AccountLogin(a.account, a.password) end)
    end
    Util.Log("LoginPanel: " .. #accounts .. " saved account(s)")
end

-- The user id the local platform knows an account by.
function LoginPanel.UserIdOf(account)
    local id = 1000
    for i = 1, #account do id = (id * 31 + account:byte(i)) % 90000 end
    return id + 1000
end

function LoginPanel.AccountLogin(account, password)
    Util.Log("LoginPanel: account login")
    LoginPanel.pending = { account = account, password = password }
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32(LoginPanel.UserIdOf(account))
    buffer:WriteString(password)
    LuaHelper.GetNetGManager():ConnectAndSend(1, 2, buffer)
end

-- The game server accepted the login (GlobalUserItem holds its answer): save the account, then on to the hall.
function LoginPanel.OnLogonSuccess()
    local pending = LoginPanel.pending
    LoginPanel.pending = nil
    if pending == nil then return end
    local user = GlobalUserItem
    LuaHelper.GetAccountManager():UpdateAccount(user.dwGameID, 1, user.lScore, pending.account, pending.password,
        user.szNickName, user.wFaceID, nil)
    Util.Log("LoginPanel: account saved " .. user.dwGameID)
    LuaHelper.GetPanelManager():ClosePanel("Login")
    HallPanel.Open()
end

function LoginPanel.OnLogonFailure(reason)
    LoginPanel.pending = nil
    Util.Log("LoginPanel: login refused: " .. tostring(reason))
end
