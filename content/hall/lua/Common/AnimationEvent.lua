-- Key-frame events of animations, routed by name to whoever registered for them.
AnimationEvent = AnimationEvent or { handlers = {} }

function AnimationEvent.On(name, handler)
    AnimationEvent.handlers[name] = handler
end

function AnimationEvent.Fire(name, arg)
    local handler = AnimationEvent.handlers[name]
    if handler then
        handler(arg)
    end
end

-- A clip's key frame names a script table and one of its functions; a handler registered under the function's
-- name comes first. A missing one is logged, not raised: the clip plays on.
function AnimationEvent.callEventFuction(scriptName, funcName)
    local handler = AnimationEvent.handlers[funcName]
    if handler == nil then
        local module = _G[scriptName]
        handler = type(module) == "table" and module[funcName] or nil
    end
    if type(handler) ~= "function" then
        Util.Log("AnimationEvent: no " .. tostring(scriptName) .. "." .. tostring(funcName))
        return
    end
    local ok, err = pcall(handler)
    if not ok then Util.Log("AnimationEvent: " .. tostring(scriptName) .. "." .. tostring(funcName) .. " failed: " .. tostring(err)) end
end
