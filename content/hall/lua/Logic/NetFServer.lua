-- The NetFServer (chat) connection's Lua side: the trumpet lines arrive here; a lost connection calls disconnect.
NetFServer = NetFServer or {}

function NetFServer.HandleData(mainId, subId, noBody, buffer)
    NetFServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
    if mainId == 1 and subId == 100 then
        -- Signed in: from here the connection watches for its own loss.
        NetFServer.connected = true
        LuaHelper.GetNetFManager():LoginComplete()
    elseif mainId == 4 and subId == 100 and not noBody then
        -- A trumpet line: u32 sender's user id, text line, text sender's nickname.
        local userId = buffer:ReadUInt32()
        local line = buffer:ReadString()
        local nickname = buffer:getCurReadLength() < buffer:getLength() and buffer:ReadString() or ""
        HallTopBar.OnTrumpetLine(userId, line, nickname)
    end
end

function NetFServer.SendTrumpet(line)
    local buffer = ByteBuffer.New()
    buffer:WriteString(line)
    LuaHelper.GetNetFManager():SendMessage(4, 2, buffer)
end

function NetFServer.disconnect()
    Util.Log("NetFServer.disconnect")
    NetFServer.connected = false
    HallManager.OnLostConnection("F")
end
