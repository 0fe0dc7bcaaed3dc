-- The sample game: a table that only counts the rounds the server starts.
Game101 = Game101 or { rounds = 0 }

function Game101.OnEnter()
    Game101.rounds = 0
    print("Game101.OnEnter")
end

function Game101.OnRoundStart()
    Game101.rounds = Game101.rounds + 1
end
