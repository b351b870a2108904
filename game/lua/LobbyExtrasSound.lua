-- The lobby's sounds through its AudioMgr: a looping tune while the lobby shows, a click for every button and a
-- chime for "出发". The lobby's volume slider sets the tune's volume; the "音乐" and "音效" toggles mute them.
-- Each sound also prints what its source is doing, so a silent run's log still tells what was played.
local Sound = {}

local audio, musicSource, clickSource, effectSource
local clips = {}

local function source(holder, name)
    return holder.transform:Find(name).gameObject:GetComponent("AudioSource")
end

local function clip(name)
    local loaded = IResourcesManager.Instance:LoadAudioClipSync("sounds/" .. name)
    if IsNull(loaded) then Engine.Log.Error("the lobby sound " .. name .. " is missing") end
    return loaded
end

function Sound.Attach(extras)
    local holder = extras.transform:Find("Sound").gameObject
    audio = holder:GetComponent("AudioMgr")
    musicSource, clickSource, effectSource = source(holder, "Music"), source(holder, "ButtonClicked"), source(holder, "Effect0")
    clips.music, clips.click, clips.go = clip("lobby_music"), clip("lobby_click"), clip("lobby_go")
    clickSource.clip = clips.click
    Sound.Music()
end

function Sound.Music()
    if not audio or IsNull(clips.music) then return end
    audio:PlayMusic(clips.music)
    print("music " .. clips.music.name .. " playing " .. tostring(musicSource.isPlaying))
end

function Sound.Click()
    if not audio or IsNull(clips.click) then return end
    AudioMgr.PlayBtnSound()
    print("button sound " .. clips.click.name .. " playing " .. tostring(clickSource.isPlaying))
end

function Sound.Go()
    if not audio or IsNull(clips.go) then return end
    audio:PlayEffect(clips.go, false)
    print("effect " .. clips.go.name .. " playing " .. tostring(effectSource.isPlaying))
end

-- The slider runs from 0 to its maximum; the source takes 0 to 1.
function Sound.FollowVolume(slider)
    local function set(value)
        musicSource.volume = slider.maxValue > 0 and value / slider.maxValue or 0
        print(string.format("music volume %.2f", musicSource.volume))
    end
    set(slider.value)
    slider.onValueChanged:AddListener(set)
end

function Sound.MuteMusic(flag)
    audio:MuteMusic(flag)
    print("music mute " .. tostring(musicSource.mute))
end

function Sound.MuteEffects(flag)
    audio:MuteEffect(flag)
    print("effects mute " .. tostring(clickSource.mute))
end

return Sound
