-- The game's sounds: music and effects at their own volumes, muted while a voice message is recorded or played.
AudioManager = AudioManager or { music = 1, effects = 1, quiet = false }

function AudioManager.SetVolumes(music, effects)
    AudioManager.music, AudioManager.effects = music, effects
    AudioManager.Apply()
end

-- The table's music (its "Music" object) plays at the music volume; the template sets its level.
function AudioManager.Apply()
    local table = Game101 and Game101.table
    if table == nil then return end
    local music = Util.Get(table, "Music", LuaHelper.GetType("Kestrel.Stage.AudioSource"))
    if music == nil then return end
    AudioManager.musicLevel = AudioManager.musicLevel or music.Volume
    music.Volume = AudioManager.MusicVolume() * AudioManager.musicLevel
    Util.Log("AudioManager: music at " .. music.Volume)
end

-- The volumes the game plays at now: nothing while voice is on.
function AudioManager.MusicVolume()
    return AudioManager.quiet and 0 or AudioManager.music
end

function AudioManager.EffectVolume()
    return AudioManager.quiet and 0 or AudioManager.effects
end

function AudioManager.AudioQuiet(quiet)
    AudioManager.quiet = quiet and true or false
    Util.Log("AudioManager.AudioQuiet " .. tostring(AudioManager.quiet))
    AudioManager.Apply()
end
