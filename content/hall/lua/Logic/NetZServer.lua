-- The NetZServer connection's Lua side: packets arrive in HandleData; a lost connection calls disconnect.
NetZServer = NetZServer or {}

function NetZServer.HandleData(mainId, subId, noBody, buffer)
    NetZServer.lastPacket = { mainId = mainId, subId = subId, noBody = noBody }
end

-- The hall signs in on the game and chat servers only; a game that uses this one asks again itself.
function NetZServer.disconnect()
    Util.Log("NetZServer.disconnect")
    NetZServer.connected = false
    if NetZServer.inUse then HallManager.OnLostConnection("Z") end
end
