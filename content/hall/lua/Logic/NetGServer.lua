-- The NetGServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetGServer = NetGServer or {}

-- The host looks HandleData up once and keeps calling that function; a game that puts its own in the table (to
-- take its table's packets and pass the rest back) is reached through it, however late it does so.
local forwarding = false
local function entry(mainId, subId, noBody, buffer)
    local current = NetGServer.HandleData
    if current ~= entry and not forwarding then
        forwarding = true
        local ok, err = pcall(current, mainId, subId, noBody, buffer)
        forwarding = false
        if not ok then error(err, 0) end
        return
    end
    NetGServer.HallHandleData(mainId, subId, noBody, buffer)
end
NetGServer.HandleData = entry

function NetGServer.HallHandleData(mainId, subId, noBody, buffer)
    NetGServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
    if mainId == 1 and subId == 100 then
        -- Login answer: u32 user id, u32 game id, text nickname, double score, u16 face id.
        NetGServer.connected = true
        if LoginPanel.pending == nil then
            -- A game's own login on this link: the record commands need the hall's login again.
            NetGServer.hallLink = false
            return
        end
        GlobalUserItem.ReadLogon(buffer)
        NetGServer.hallLink = true
        LoginPanel.OnLogonSuccess()
        NetGServer.Flush()
    elseif mainId == 1 and subId == 101 then
        LoginPanel.OnLogonFailure(buffer:ReadString())
    elseif mainId == 6 and subId == 100 then
        -- The player's record, after a login and after each change of it.
        local hadToken = GlobalUserItem.szToken
        GlobalUserItem.ReadRecord(buffer)
        if GlobalUserItem.szToken ~= hadToken then LoginPanel.ConnectChat() end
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

-- Changes of the player's record (main 6): the signature, and coins into or out of the bank. They go on the hall's
-- own login; after a game logged in on the link for its table, the hall logs in again and sends them then.
NetGServer.waiting = NetGServer.waiting or {}

function NetGServer.SendRecordChange(sub, write)
    local command = { sub = sub, write = write }
    if NetGServer.hallLink then
        NetGServer.SendChange(command)
        return
    end
    NetGServer.waiting[#NetGServer.waiting + 1] = command
    if #NetGServer.waiting == 1 then LoginPanel.Relogin() end
end

function NetGServer.SendChange(command)
    local buffer = ByteBuffer.New()
    command.write(buffer)
    LuaHelper.GetNetGManager():SendCMD(6, command.sub, buffer)
end

function NetGServer.Flush()
    local waiting = NetGServer.waiting
    NetGServer.waiting = {}
    for _, command in ipairs(waiting) do NetGServer.SendChange(command) end
end

function NetGServer.SetSignature(text)
    NetGServer.SendRecordChange(2, function(buffer) buffer:WriteString(text) end)
end

function NetGServer.MoveToBank(amount)
    NetGServer.SendRecordChange(3, function(buffer) buffer:WriteDouble(amount) end)
end

-- Like HandleData, the host keeps the first disconnect it found: a game that watches its own link (and
-- reconnects by itself) is reached through it, and the hall's box is only for the hall's own link.
local forwardingLost = false
local function lost()
    local current = NetGServer.disconnect
    if current ~= lost and not forwardingLost then
        forwardingLost = true
        local ok, err = pcall(current)
        forwardingLost = false
        if not ok then error(err, 0) end
        return
    end
    Util.Log("NetGServer.disconnect")
    NetGServer.connected = false
    HallManager.OnLostConnection("G")
end
NetGServer.disconnect = lost

function NetGServer.OnApplicationPause(paused)
    NetGServer.paused = paused
end
