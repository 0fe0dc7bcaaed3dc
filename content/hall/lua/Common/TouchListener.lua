-- Touches on scene objects, forwarded to the table registered for the object's name.
TouchListener = TouchListener or { targets = {} }

function TouchListener.Register(name, target)
    TouchListener.targets[name] = target
end

function TouchListener.OnTouch(name, ...)
    local target = TouchListener.targets[name]
    if target and target.OnTouch then
        target:OnTouch(...)
    end
end
