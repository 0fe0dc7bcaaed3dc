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
