-- The NetZServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetZServer = NetZServer or {}

function NetZServer.HandleData(mainId, subId, noBody, buffer)
    NetZServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
end

function NetZServer.disconnect()
    print("NetZServer.disconnect")
    NetZServer.connected = false
end
