-- The NetGServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetGServer = NetGServer or {}

function NetGServer.HandleData(mainId, subId, noBody, buffer)
    NetGServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
    if mainId == 1 and subId == 100 then
        -- Login answer: u32 user id, u32 game id, text nickname, double score, u16 face id.
        GlobalUserItem.dwUserID = buffer:ReadUInt32()
        GlobalUserItem.dwGameID = buffer:ReadUInt32()
        GlobalUserItem.szNickName = buffer:ReadString()
        GlobalUserItem.lScore = buffer:ReadDouble()
        GlobalUserItem.wFaceID = buffer:ReadUInt16()
        LoginPanel.OnLogonSuccess()
    elseif mainId == 1 and subId == 101 then
        LoginPanel.OnLogonFailure(buffer:ReadString())
    elseif mainId == 5 and subId == 100 then
        RankPanel.OnRankList(buffer)
    elseif mainId == 100 and subId == 12 and not noBody then
        -- A voice message from another player at the table.
        local button = LuaHelper.GetRecordBtn()
        if button ~= nil then button:ReceiveRecordData(buffer) end
    end
end

-- Sit down at a table (the answer, main 3 / sub 100, brings the table id and the seat).
function NetGServer.SitDown(tableId)
    local buffer = ByteBuffer.New()
    buffer:WriteUInt32(tableId)
    LuaHelper.GetNetGManager():SendCMD(3, 2, buffer)
end

function NetGServer.disconnect()
    print("NetGServer.disconnect")
    NetGServer.connected = false
end

function NetGServer.OnApplicationPause(paused)
    NetGServer.paused = paused
end
