-- The first hall panel: a guest login by the device's id, an account login and registration, a WeChat login, a
-- web login, and the accounts saved on this device, each with its head, that log in again with one click.
LoginPanel = LoginPanel or {}

-- The sample account the 示例账号 button registers (or signs in with, once registered).
LoginPanel.sampleAccount = { account = "kestrel", password = "kestrel-pass" }

-- Login commands of the game server (main 1): by device, by account, and registering an account.
LoginPanel.SubGuest, LoginPanel.SubAccount, LoginPanel.SubRegister = 3, 4, 5
-- Saved account kinds: a guest of this device, an account.
LoginPanel.TypeGuest, LoginPanel.TypeAccount = 0, 1

function LoginPanel.Open()
    LuaHelper.GetPanelManager():CreatePanel("Login", false, true, LoginPanel.OnCreated, nil)
end

function LoginPanel.OnCreated(go)
    LoginPanel.go = go
    Util.AddClick(Util.Child(go, "LoginButton"), LoginPanel.OnLogin)
    Util.AddClick(Util.Child(go, "WeChatLoginButton"), function() if LoginPanel.Agreed() then LoginPanel.OnWeChatLogin() end end)
    Util.AddClick(Util.Child(go, "WebLoginButton"), function() if LoginPanel.Agreed() then LoginPanel.OnWebLogin() end end)
    Util.AddClick(Util.Child(go, "AccountLoginButton"), function()
        if not LoginPanel.Agreed() then return end
        LoginPanel.AccountLogin(LoginPanel.sampleAccount.account, LoginPanel.sampleAccount.password, LoginPanel.SubRegister)
    end)
    Util.AddClick(Util.Child(go, "AccountButton"), LoginPanel.ShowAccountForm)
    local form = Util.Child(go, "AccountForm")
    Util.AddClick(Util.Child(form, "SubmitButton"), function() LoginPanel.SubmitForm(LoginPanel.SubAccount) end)
    Util.AddClick(Util.Child(form, "RegisterButton"), function() LoginPanel.SubmitForm(LoginPanel.SubRegister) end)
    Util.AddClick(Util.Child(form, "CancelButton"), LoginPanel.HideAccountForm)
    UIEvent.AddUIInputOnSubmit(Util.Child(form, "PasswordInput"), function() LoginPanel.SubmitForm(LoginPanel.SubAccount) end)
    UIEvent.AddUIToggleValueChange(Util.Child(go, "AgreeToggle"), function(on)
        Util.Log("LoginPanel: agreement " .. (on and "accepted" or "declined"))
    end)
    LoginPanel.ShowAccounts(go)
    Util.Log("LoginPanel shown")
end

-- Every login waits for the 用户协议 box to be ticked.
function LoginPanel.Agreed()
    local toggle = LoginPanel.go and Hall.Toggle(LoginPanel.go, "AgreeToggle")
    if toggle == nil or toggle.Value then return true end
    Hall.Tip("请先阅读并同意用户协议")
    return false
end

function LoginPanel.ShowAccountForm()
    if not LoginPanel.Agreed() then return end
    Util.Child(LoginPanel.go, "AccountForm"):SetActive(true)
    Hall.Push("AccountForm", LoginPanel.HideAccountForm)
    Util.Log("LoginPanel: account form shown")
end

function LoginPanel.HideAccountForm()
    Hall.Pop("AccountForm")
    if LoginPanel.go ~= nil then Util.Child(LoginPanel.go, "AccountForm"):SetActive(false) end
end

function LoginPanel.SubmitForm(sub)
    local form = Util.Child(LoginPanel.go, "AccountForm")
    local account = Hall.InputText(form, "AccountInput")
    local box = Hall.Input(form, "PasswordInput")
    local password = box and box.Value or ""
    if account == "" or password == "" then
        Hall.Tip("请输入账号和密码")
        return
    end
    LoginPanel.AccountLogin(account, password, sub)
end

-- The device's id names its guest; a desktop without one still gets a steady name from the editor id.
function LoginPanel.DeviceId()
    local info = MyUserInfo.Instance
    local id = info:GetSysemUdid()
    if id == nil or id == "" then id = info:GetEditorUdid() end
    if id == nil or id == "" then id = "kestrel-desktop" end
    return id
end

function LoginPanel.OnLogin()
    if not LoginPanel.Agreed() then return end
    Util.Log("LoginPanel: guest login")
    LoginPanel.Send({ kind = LoginPanel.TypeGuest, sub = LoginPanel.SubGuest, device = LoginPanel.DeviceId() })
end

function LoginPanel.AccountLogin(account, password, sub)
    Util.Log("LoginPanel: account login")
    LoginPanel.Send({ kind = LoginPanel.TypeAccount, sub = sub or LoginPanel.SubAccount, account = account, password = password })
end

-- The login last sent; a reconnect sends it again.
function LoginPanel.Send(login)
    LoginPanel.pending = login
    local buffer = ByteBuffer.New()
    if login.kind == LoginPanel.TypeGuest then
        buffer:WriteString(login.device)
    else
        buffer:WriteString(login.account)
        buffer:WriteString(login.password)
    end
    LuaHelper.GetNetGManager():ConnectAndSend(1, login.sub, buffer)
end

-- After a lost connection: the same login again, and the panels left as they are.
function LoginPanel.Relogin()
    local last = LoginPanel.last
    if last == nil then return end
    Util.Log("LoginPanel: logging in again")
    last.again = true
    -- A registration that worked is a login from now on.
    if last.sub == LoginPanel.SubRegister then last.sub = LoginPanel.SubAccount end
    LoginPanel.Send(last)
end

function LoginPanel.ToHall()
    LoginPanel.HideAccountForm()
    LoginPanel.go = nil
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
        Util.SetText(row, "Id", (a.loginType == LoginPanel.TypeGuest and "游客 " or "ID ") .. a.gameId)
        if a.loginType == 4 then
            -- A WeChat account shows the picture saved with it.
            LuaHelper.GetAccountManager():GetUserHeadTexture(a.gameId, { row = row }, function(lt, texture)
                Util.SetTexture(lt.row, "Head", texture)
            end)
        else
            Util.SetTexture(row, "Head", heads:GetDefaultHeadTexture(a.faceId))
        end
        row:SetActive(true)
        Util.AddClick(row, function()
            if not LoginPanel.Agreed() then return end
            if a.loginType == LoginPanel.TypeGuest then
                LoginPanel.OnLogin()
            else
                LoginPanel.AccountLogin(a.account, a.password, LoginPanel.SubAccount)
            end
        end)
    end
    Util.SendMessage(Util.Child(go, "Accounts"), "Reposition", nil)
    Util.Log("LoginPanel: " .. #accounts .. " saved account(s)")
end

-- The game server accepted the login (GlobalUserItem holds its answer): save the account, then on to the hall,
-- or, after a reconnect, stay where the player was.
function LoginPanel.OnLogonSuccess()
    local pending = LoginPanel.pending
    LoginPanel.pending = nil
    if pending == nil then return end
    LoginPanel.last = pending
    local user = GlobalUserItem
    local manager = LuaHelper.GetAccountManager()
    if pending.kind == LoginPanel.TypeGuest then
        manager:UpdateAccount(user.dwGameID, LoginPanel.TypeGuest, user.lScore, "", "", user.szNickName, user.wFaceID, nil)
    else
        manager:UpdateAccount(user.dwGameID, LoginPanel.TypeAccount, user.lScore, pending.account, pending.password,
            user.szNickName, user.wFaceID, nil)
    end
    Util.Log("LoginPanel: account saved " .. user.dwGameID)
    HallManager.loggedIn = true
    GlobalUserItem.szToken = nil
    if pending.again then
        Util.Log("LoginPanel: logged in again as " .. user.dwGameID)
        HallTopBar.Refresh()
        return
    end
    LoginPanel.ToHall()
end

-- The chat server carries the trumpet lines; it knows the player by the game server's user id and the token
-- the game server's record brought after the login.
function LoginPanel.ConnectChat()
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32(GlobalUserItem.dwUserID)
    buffer:WriteString(GlobalUserItem.szToken or "")
    LuaHelper.GetNetFManager():ConnectAndSend(1, 2, buffer)
end

function LoginPanel.OnLogonFailure(reason)
    local pending = LoginPanel.pending
    LoginPanel.pending = nil
    Util.Log("LoginPanel: login refused: " .. tostring(reason))
    Hall.Tip(tostring(reason))
    -- A failed login again after a reconnect leaves the player signed out.
    if pending and pending.again then HallManager.SwitchAccount() end
end
