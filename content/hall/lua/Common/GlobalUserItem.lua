-- The signed-in player as the hall's scripts see it; the host's user record (MyUserInfo) follows it.
GlobalUserItem = GlobalUserItem or {}

function GlobalUserItem.Reset()
    GlobalUserItem.dwUserID = 0
    GlobalUserItem.dwGameID = 0
    GlobalUserItem.szNickName = ""
    GlobalUserItem.lScore = 0
    GlobalUserItem.lBank = 0
    GlobalUserItem.szSign = ""
    GlobalUserItem.wFaceID = 0
    GlobalUserItem.FillMyUserInfo()
end

function GlobalUserItem.FillMyUserInfo()
    local info = MyUserInfo and MyUserInfo.Instance
    if info == nil then return end
    info.dwUserID = GlobalUserItem.dwUserID
    info.dwGameID = GlobalUserItem.dwGameID
end

-- The login answer: u32 user id, u32 game id, text nickname, double score, u16 face id.
function GlobalUserItem.ReadLogon(buffer)
    GlobalUserItem.dwUserID = buffer:ReadUInt32()
    GlobalUserItem.dwGameID = buffer:ReadUInt32()
    GlobalUserItem.szNickName = buffer:ReadString()
    GlobalUserItem.lScore = buffer:ReadDouble()
    GlobalUserItem.wFaceID = buffer:ReadUInt16()
    GlobalUserItem.FillMyUserInfo()
end

-- The player's record: u32 user id, u32 game id, text nickname, double coins, double bank, text signature, u16 face.
function GlobalUserItem.ReadRecord(buffer)
    GlobalUserItem.dwUserID = buffer:ReadUInt32()
    GlobalUserItem.dwGameID = buffer:ReadUInt32()
    GlobalUserItem.szNickName = buffer:ReadString()
    GlobalUserItem.lScore = buffer:ReadDouble()
    GlobalUserItem.lBank = buffer:ReadDouble()
    GlobalUserItem.szSign = buffer:ReadString()
    GlobalUserItem.wFaceID = buffer:ReadUInt16()
    -- After a login the record brings the token the chat login needs.
    local token = buffer:getCurReadLength() < buffer:getLength() and buffer:ReadString() or ""
    if token ~= "" then GlobalUserItem.szToken = token end
    GlobalUserItem.FillMyUserInfo()
end

if GlobalUserItem.dwUserID == nil then
    GlobalUserItem.dwUserID, GlobalUserItem.dwGameID, GlobalUserItem.szNickName = 0, 0, ""
    GlobalUserItem.lScore, GlobalUserItem.lBank, GlobalUserItem.szSign, GlobalUserItem.wFaceID = 0, 0, "", 0
end
