-- The signed-in player as the hall's scripts see it.
GlobalUserItem = GlobalUserItem or { dwUserID = 0, dwGameID = 0, szNickName = "", lScore = 0, wFaceID = 0 }

function GlobalUserItem.Reset()
    GlobalUserItem.dwUserID = 0
    GlobalUserItem.dwGameID = 0
    GlobalUserItem.szNickName = ""
    GlobalUserItem.lScore = 0
    GlobalUserItem.wFaceID = 0
end
