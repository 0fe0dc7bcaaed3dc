-- The NetGServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetGServer = NetGServer or {}

function NetGServer.HandleData(mainId, subId, noBody, buffer)
    NetGServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
    -- A voice message from another player at the table.
    if mainId == 100 and subId == 12 and not noBody then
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
