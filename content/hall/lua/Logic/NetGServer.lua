-- The NetGServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetGServer = NetGServer or {}

function NetGServer.HandleData(mainId, subId, noBody, buffer)
    NetGServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
end

function NetGServer.disconnect()
    print("NetGServer.disconnect")
    NetGServer.connected = false
end

function NetGServer.OnApplicationPause(paused)
    NetGServer.paused = paused
end
