-- The NetFServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetFServer = NetFServer or {}

function NetFServer.HandleData(mainId, subId, noBody, buffer)
    NetFServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
end

function NetFServer.disconnect()
    print("NetFServer.disconnect")
    NetFServer.connected = false
end
