-- The system message box's Lua side: the box itself is the loading screen's; this remembers what it shows.
SystemBox = SystemBox or {}

function SystemBox.Show(text, onConfirm, onClose)
    SystemBox.text, SystemBox.onConfirm, SystemBox.onClose = text, onConfirm, onClose
    SystemBox.showing = true
    Util.Log("SystemBox: " .. text)
    local loading = LuaHelper.GetLoadingManager()
    if loading ~= nil then
        loading:ShowSystemBox(text, function() SystemBox.Confirm() end, function() SystemBox.Close() end)
    end
end

-- The host calls these through the box's buttons; each runs its callback once.
function SystemBox.Confirm()
    SystemBox.showing = false
    local f = SystemBox.onConfirm
    SystemBox.onConfirm, SystemBox.onClose = nil, nil
    if f then f() end
end

function SystemBox.Close()
    SystemBox.showing = false
    local f = SystemBox.onClose
    SystemBox.onConfirm, SystemBox.onClose = nil, nil
    if f then f() end
end

-- The back key on an open box closes it as its close button would.
function SystemBox.Dismiss()
    if not SystemBox.showing then return false end
    local loading = LuaHelper.GetLoadingManager()
    if loading ~= nil then loading:CloseSystemBox() else SystemBox.Close() end
    return true
end
