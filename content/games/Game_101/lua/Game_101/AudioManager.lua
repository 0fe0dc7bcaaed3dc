-- The game's sounds: music and effects at their own volumes, muted while a voice message is recorded or played.
AudioManager = AudioManager or { music = 1, effects = 1, quiet = false }

function AudioManager.SetVolumes(music, effects)
    AudioManager.music, AudioManager.effects = music, effects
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
end
