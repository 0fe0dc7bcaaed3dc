-- 设置: music, sound effects and the volume (kept in the stored settings, so they hold across starts), switching
-- account, uploading the log, clearing the cache, checking for an update, and the versions.
SettingPanel = SettingPanel or {}

SettingPanel.MusicKey, SettingPanel.SoundKey, SettingPanel.VolumeKey = "Hall.Music", "Hall.Sound", "Hall.Volume"

function SettingPanel.Stored()
    local volume = tonumber(Hall.Get(SettingPanel.VolumeKey, "0.8")) or 0.8
    if volume < 0 then volume = 0 elseif volume > 1 then volume = 1 end
    return Hall.Get(SettingPanel.MusicKey, "1") == "1", Hall.Get(SettingPanel.SoundKey, "1") == "1", volume
end

-- At start: what was stored last time, as the hall's sound would use it.
function SettingPanel.ApplyStored()
    local music, sound, volume = SettingPanel.Stored()
    SettingPanel.music, SettingPanel.sound, SettingPanel.volume = music, sound, volume
    Util.Log(string.format("SettingPanel: 音乐 %s 音效 %s 音量 %d", music and "开" or "关", sound and "开" or "关", math.floor(volume * 100 + 0.5)))
end

function SettingPanel.Open() Hall.OpenOverlay(SettingPanel, "Setting") end
function SettingPanel.Close() Hall.CloseOverlay(SettingPanel, "Setting") end

function SettingPanel.OnCreated(go)
    local music, sound, volume = SettingPanel.Stored()
    -- Set before the handlers are added: showing the stored values is not a change.
    Hall.Toggle(go, "MusicToggle").Value = music
    Hall.Toggle(go, "SoundToggle").Value = sound
    Hall.Slider(go, "VolumeSlider").Value = volume
    Util.SetText(go, "VolumeValue", tostring(math.floor(volume * 100 + 0.5)))
    UIEvent.AddUIToggleValueChange(Util.Child(go, "MusicToggle"), function(on)
        SettingPanel.music = on
        Hall.Set(SettingPanel.MusicKey, on and "1" or "0")
        Util.Log("SettingPanel: 音乐 " .. (on and "开" or "关"))
    end)
    UIEvent.AddUIToggleValueChange(Util.Child(go, "SoundToggle"), function(on)
        SettingPanel.sound = on
        Hall.Set(SettingPanel.SoundKey, on and "1" or "0")
        Util.Log("SettingPanel: 音效 " .. (on and "开" or "关"))
    end)
    UIEvent.AddUISliderOnValueChange(Util.Child(go, "VolumeSlider"), function(value)
        SettingPanel.volume = value
        Hall.Set(SettingPanel.VolumeKey, string.format("%.2f", value))
        local shown = tostring(math.floor(value * 100 + 0.5))
        if SettingPanel.go ~= nil then Util.SetText(SettingPanel.go, "VolumeValue", shown) end
        Util.Log("SettingPanel: 音量 " .. shown)
    end)
    Util.AddClick(Util.Child(go, "SwitchAccountButton"), function()
        SettingPanel.Close()
        HallManager.SwitchAccount()
    end)
    Util.AddClick(Util.Child(go, "UploadLogButton"), function()
        Hall.Tip("正在上传日志")
        LuaHelper.GetLogManager():UploadCurLog()
    end)
    Util.AddClick(Util.Child(go, "ClearCacheButton"), function()
        LuaHelper.GetHeadManager():ClearAllHeadTexture()
        Util.ClearMemory()
        Hall.Tip("缓存已清除")
    end)
    Util.AddClick(Util.Child(go, "CheckUpdateButton"), SettingPanel.CheckUpdate)
    Util.SetText(go, "Versions", SettingPanel.VersionText())
    Util.Log("SettingPanel shown")
end

function SettingPanel.VersionText()
    local manager = LuaHelper.GetGameManager()
    return "程序版本 " .. AppConst.VersionCode .. "    大厅版本 " .. manager:GetLoaclResVersionCode(0)
end

-- The hall's version against the server's: current, or updated file by file now.
function SettingPanel.CheckUpdate()
    local manager = LuaHelper.GetGameManager()
    local mine, served = manager:GetLoaclResVersionCode(0), manager:GetServerResVersionCode(0)
    Util.Log("SettingPanel: hall version " .. mine .. ", served " .. served)
    if served <= mine then
        Hall.Tip("已是最新版本")
        return
    end
    Hall.Tip("发现新版本，正在更新")
    manager:OnUpdateHallAction()
end
