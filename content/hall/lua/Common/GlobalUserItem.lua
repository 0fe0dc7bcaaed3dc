-- The signed-in player as the hall's scripts see it.
GlobalUserItem = GlobalUserItem or { dwUserID = 0, dwGameID = 0, szNickName = "" }

function GlobalUserItem.Reset()
    GlobalUserItem.dwUserID = 0
    GlobalUserItem.dwGameID = 0
    GlobalUserItem.szNickName = ""
end
