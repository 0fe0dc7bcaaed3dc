-- 个人信息: the player's head, name, ID and coins, the 个性签名 (kept by the game server) and 实名认证.
UserInfoPanel = UserInfoPanel or {}

function UserInfoPanel.Open() Hall.OpenOverlay(UserInfoPanel, "UserInfo") end
function UserInfoPanel.Close() Hall.CloseOverlay(UserInfoPanel, "UserInfo") end

function UserInfoPanel.OnCreated(go)
    local user = GlobalUserItem
    Util.SetTexture(go, "Head", LuaHelper.GetHeadManager():GetDefaultHeadTexture(user.wFaceID))
    Hall.Input(go, "SignatureInput").Value = user.szSign
    local sign = Hall.Component(go, "SignatureInput", "UIInputEvent")
    sign:SetLuaOnSubmit(UserInfoPanel.SaveSignature)
    Util.AddClick(Util.Child(go, "SaveSignatureButton"), UserInfoPanel.SaveSignature)
    Util.AddClick(Util.Child(go, "VerifyButton"), UserInfoPanel.Verify)
    UserInfoPanel.ShowRecord()
    UserInfoPanel.ShowVerified()
    Util.Log("UserInfoPanel shown: 个性签名 " .. user.szSign)
end

function UserInfoPanel.ShowRecord()
    local go, user = UserInfoPanel.go, GlobalUserItem
    if go == nil then return end
    Util.SetText(go, "Name", user.szNickName)
    Util.SetText(go, "Id", "ID:" .. user.dwGameID)
    Util.SetText(go, "Coins", "金币 " .. Hall.Money(user.lScore) .. "    保险箱 " .. Hall.Money(user.lBank))
end

function UserInfoPanel.SaveSignature()
    local go = UserInfoPanel.go
    if go == nil then return end
    local text = Hall.InputText(go, "SignatureInput"):gsub("%c", "")
    UserInfoPanel.saving = true
    NetGServer.SetSignature(text)
end

-- The record came back from the game server: the signature as it keeps it.
function UserInfoPanel.OnRecord()
    if UserInfoPanel.go == nil then return end
    UserInfoPanel.ShowRecord()
    if UserInfoPanel.saving then
        UserInfoPanel.saving = false
        Hall.Input(UserInfoPanel.go, "SignatureInput").Value = GlobalUserItem.szSign
        Hall.Tip("个性签名已保存")
        Util.Log("UserInfoPanel: signature saved: " .. GlobalUserItem.szSign)
    end
end

local function verifiedKey() return "Hall.RealName." .. GlobalUserItem.dwUserID end

function UserInfoPanel.ShowVerified()
    local done = Hall.Get(verifiedKey(), "")
    Util.SetText(UserInfoPanel.go, "VerifyState", done ~= "" and ("已实名认证：" .. done) or "未实名认证")
end

-- The number is checked here (region, birth date, check digit); only a masked form is kept.
function UserInfoPanel.Verify()
    local go = UserInfoPanel.go
    local name = Hall.InputText(go, "RealNameInput")
    local id = Hall.InputText(go, "IdCardInput"):upper()
    if name == "" or id == "" then
        Hall.Tip("请输入姓名和身份证号")
        return
    end
    if not Util.CheckIDCard(id) then
        Hall.Tip("身份证号码无效")
        Util.Log("UserInfoPanel: ID card refused")
        return
    end
    local masked = Hall.CutChars(name, 1) .. "**  " .. id:sub(1, 3) .. string.rep("*", #id - 7) .. id:sub(-4)
    Hall.Set(verifiedKey(), masked)
    Hall.Input(go, "IdCardInput").Value = ""
    UserInfoPanel.ShowVerified()
    Hall.Tip("实名认证成功")
    Util.Log("UserInfoPanel: ID card accepted")
end
