-- The sample game: a table that only counts the rounds the server starts.
Game101 = Game101 or { rounds = 0, tableId = 1 }
require "Game_101/AudioManager"

function Game101.OnEnter()
    Game101.rounds = 0
    print("Game101.OnEnter")
    NetGServer.SitDown(Game101.tableId)
end

function Game101.OnRoundStart()
    Game101.rounds = Game101.rounds + 1
end
