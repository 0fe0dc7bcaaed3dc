-- The system message box's Lua side: remembers the callbacks of the box on screen.
SystemBox = SystemBox or {}

function SystemBox.Show(text, onConfirm, onClose)
    SystemBox.text, SystemBox.onConfirm, SystemBox.onClose = text, onConfirm, onClose
end

function SystemBox.Confirm()
    if SystemBox.onConfirm then SystemBox.onConfirm() end
end

function SystemBox.Close()
    if SystemBox.onClose then SystemBox.onClose() end
end
