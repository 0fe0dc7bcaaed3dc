-- The NetGServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetGServer = NetGServer or {}

function NetGServer.HandleData(mainId, subId, noBody, buffer)
    NetGServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
    if mainId == 1 and subId == 100 then
        -- Login answer: u32 user id, u32 game id, text nickname, double score, u16 face id.
        GlobalUserItem.ReadLogon(buffer)
        NetGServer.connected = true
        LoginPanel.OnLogonSuccess()
    elseif mainId == 1 and subId == 101 then
        LoginPanel.OnLogonFailure(buffer:ReadString())
    elseif mainId == 6 and subId == 100 then
        -- The player's record, after a login and after each change of it.
        GlobalUserItem.ReadRecord(buffer)
        HallTopBar.Refresh()
        UserInfoPanel.OnRecord()
        BankPanel.OnRecord()
    elseif mainId == 6 and subId == 101 then
        local reason = buffer:ReadString()
        Util.Log("NetGServer: change refused: " .. reason)
        Hall.Tip(reason)
        BankPanel.OnRefused()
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

-- Changes of the player's record (main 6): the signature, and coins into or out of the bank.
function NetGServer.SetSignature(text)
    local buffer = ByteBuffer.New()
    buffer:WriteString(text)
    LuaHelper.GetNetGManager():SendCMD(6, 2, buffer)
end

function NetGServer.MoveToBank(amount)
    local buffer = ByteBuffer.New()
    buffer:WriteDouble(amount)
    LuaHelper.GetNetGManager():SendCMD(6, 3, buffer)
end

function NetGServer.disconnect()
    Util.Log("NetGServer.disconnect")
    NetGServer.connected = false
    HallManager.OnLostConnection("G")
end

function NetGServer.OnApplicationPause(paused)
    NetGServer.paused = paused
end
