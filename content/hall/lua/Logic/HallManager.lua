-- The hall's controller: the host calls these when resources are ready and on life-cycle events.
HallManager = HallManager or {}
require "Logic/LoginPanel"
require "Logic/HallPanel"
require "Logic/RankPanel"
require "Logic/RoomPanel"
require "Logic/GameList"
require "Logic/HallCtrl"
require "Logic/ExchangePanel"

function HallManager.OnInitOK()
    Util.Log("HallManager.OnInitOK")
    HallManager.ready = true
    LoginPanel.Open()
end

function HallManager.OnResume()
    print("HallManager.OnResume")
end

-- The back key: leaves the running game.
function HallManager.EscapeAction()
    if HallCtrl.InGame() then
        HallCtrl.BackToHall(HallCtrl.CurrentGameId())
        return
    end
    print("HallManager.EscapeAction")
end

function HallManager.EnableZhikouling(a, b, c)
    print("HallManager.EnableZhikouling", a, b, c)
end

function HallManager.LocationSuccess(longitude, latitude, address)
    HallManager.location = { longitude = longitude, latitude = latitude, address = address }
end

function HallManager.errorHandle(text, kind)
    HallManager.lastError = { text = text, kind = kind }
end
