-- Small helpers every hall panel uses: tips, stored settings, input boxes, panel stacking, safe bus listeners.
Hall = Hall or { stack = {} }

local types = {}
local function typeOf(name)
    local t = types[name]
    if t == nil then
        t = LuaHelper.GetType(name)
        types[name] = t
    end
    return t
end

function Hall.Component(go, path, typeName)
    return Util.Get(go, path, typeOf(typeName))
end

function Hall.Input(go, path) return Hall.Component(go, path, "Kestrel.Stage.UI.UIInput") end
function Hall.Toggle(go, path) return Hall.Component(go, path, "Kestrel.Stage.UI.UIToggle") end
function Hall.Slider(go, path) return Hall.Component(go, path, "Kestrel.Stage.UI.UISlider") end
function Hall.Label(go, path) return Hall.Component(go, path, "Kestrel.Stage.UI.UILabel") end
function Hall.Sprite(go, path) return Hall.Component(go, path, "Kestrel.Stage.UI.UISprite") end

-- The text of an input box, without the blanks around it.
function Hall.InputText(go, path)
    local box = Hall.Input(go, path)
    if box == nil then return "" end
    return (box.Value:gsub("^%s+", ""):gsub("%s+$", ""))
end

-- The tips strip, and the same line in the log so what the player was told can be followed.
function Hall.Tip(text)
    Util.Log("tip: " .. text)
    local loading = LuaHelper.GetLoadingManager()
    if loading ~= nil then loading:ShowLoadingTips(true, text, 2.5) end
end

-- Stored settings are texts; a missing key gives the default.
function Hall.Get(key, default)
    local ok, value = pcall(Util.GetStringArray, key)
    if ok and value ~= nil then return value end
    return default
end

function Hall.Set(key, value)
    Util.SetStringArray(key, tostring(value))
end

-- Whole characters of UTF-8 text: a cut never splits one.
function Hall.CutChars(text, count)
    local n, i = 0, 1
    while i <= #text do
        n = n + 1
        if n > count then return text:sub(1, i - 1) end
        local b = text:byte(i)
        i = i + (b >= 240 and 4 or b >= 224 and 3 or b >= 192 and 2 or 1)
    end
    return text
end

function Hall.CharCount(text)
    local _, n = text:gsub("[^\128-\191]", "")
    return n
end

function Hall.Money(amount)
    return Util.MoneyFormat(math.floor(tonumber(amount) or 0))
end

-- Overlay panels stack in the order they opened; the back key closes the top one.
function Hall.Push(name, close)
    Hall.Pop(name)
    Hall.stack[#Hall.stack + 1] = { name = name, close = close }
end

function Hall.Pop(name)
    for i = #Hall.stack, 1, -1 do
        if Hall.stack[i].name == name then table.remove(Hall.stack, i) end
    end
end

function Hall.CloseTop()
    local top = Hall.stack[#Hall.stack]
    if top == nil then return false end
    Util.Log("Hall: back closes " .. top.name)
    Hall.Pop(top.name)
    top.close()
    return true
end

-- A listener that raises would end the bus's dispatch for every other listener of that post: ours catch
-- and log instead.
function Hall.Safe(fn, where)
    return function(...)
        local ok, err = pcall(fn, ...)
        if not ok then Util.Log("Hall: listener " .. tostring(where) .. " failed: " .. tostring(err)) end
    end
end

function Hall.Listen(name, fn)
    return LuaHelper.GetNotifacitionCenter():registerObserver(name, nil, Hall.Safe(fn, name))
end

-- An overlay panel's creation and closing, shared by the setting, notice, user and bank panels.
function Hall.OpenOverlay(module, name)
    if module.go ~= nil then return end
    LuaHelper.GetPanelManager():CreatePanel(name, false, false, function(go)
        module.go = go
        Hall.Push(name, module.Close)
        Util.AddClick(Util.Child(go, "CloseButton"), module.Close)
        module.OnCreated(go)
    end, nil)
end

function Hall.CloseOverlay(module, name)
    module.go = nil
    Hall.Pop(name)
    LuaHelper.GetPanelManager():ClosePanel(name)
end
