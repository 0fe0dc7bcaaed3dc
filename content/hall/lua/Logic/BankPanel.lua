-- 保险箱: coins moved into the bank and back by the game server; the amount box spells the amount in Chinese.
BankPanel = BankPanel or {}

BankPanel.MaxAmount = 999999999999

function BankPanel.Open() Hall.OpenOverlay(BankPanel, "Bank") end
function BankPanel.Close() Hall.CloseOverlay(BankPanel, "Bank") end

function BankPanel.OnCreated(go)
    Util.AddClick(Util.Child(go, "DepositButton"), function() BankPanel.Move(1) end)
    Util.AddClick(Util.Child(go, "WithdrawButton"), function() BankPanel.Move(-1) end)
    -- The template's own handlers have spelt the amount by the time this one runs.
    UIEvent.AddUIInputOnValueChange(Util.Child(go, "AmountInput"), function(value)
        if BankPanel.go == nil then return end
        Util.Log("BankPanel: " .. value .. " " .. Hall.Label(BankPanel.go, "Chinese").Text)
    end)
    BankPanel.ShowRecord()
    Util.Log("BankPanel shown")
end

function BankPanel.ShowRecord()
    local go = BankPanel.go
    if go == nil then return end
    Util.SetText(go, "Coins", Hall.Money(GlobalUserItem.lScore))
    Util.SetText(go, "Bank", Hall.Money(GlobalUserItem.lBank))
end

function BankPanel.Move(direction)
    local go = BankPanel.go
    local text = Hall.InputText(go, "AmountInput")
    local amount = text:match("^%d+$") and tonumber(text) or nil
    if amount == nil or amount <= 0 or amount > BankPanel.MaxAmount then
        Hall.Tip("请输入金额")
        return
    end
    BankPanel.pending = direction
    NetGServer.MoveToBank(direction * amount)
end

function BankPanel.OnRecord()
    if BankPanel.go == nil then return end
    BankPanel.ShowRecord()
    local done = BankPanel.pending
    BankPanel.pending = nil
    if done == nil then return end
    Hall.Input(BankPanel.go, "AmountInput").Value = ""
    Hall.Tip(done > 0 and "存入成功" or "取出成功")
    Util.Log("BankPanel: 金币 " .. Hall.Money(GlobalUserItem.lScore) .. " 保险箱 " .. Hall.Money(GlobalUserItem.lBank))
end

function BankPanel.OnRefused()
    BankPanel.pending = nil
end
