-- The lobby's second layer, laid over it once it opens: sounds, the folding and fitted side panels, "出发" with the
-- first-start tutorial mask over it, and "返回" back to the title. The title's restart buttons are brought above the
-- lobby so an account switch stays one press away.
local Sound = require "LobbyExtrasSound"
local Panels = require "LobbyExtrasPanels"
local LobbyExtras = {}

-- Set once the player has pressed "出发" through the tutorial; kept in the stored settings of the persistent folder.
local GUIDE_KEY = "lobby.guide.done"

-- The ring that pulses where a blocked tap tells the player to look: a square that grows from nothing and fades back.
local RING = [[{
  "name": "guide_ring",
  "bones": [ { "name": "root", "scaleX": 0, "scaleY": 0 } ],
  "slots": [ { "name": "ring", "bone": "root", "attachment": "ring",
               "attachments": { "ring": { "width": 60, "height": 60, "color": "#FFD54A80" } } } ],
  "animations": { "animation": { "bones": { "root": { "scale": [
    { "time": 0, "x": 0.4, "y": 0.4 }, { "time": 0.25, "x": 2, "y": 2 }, { "time": 0.4, "x": 0, "y": 0 } ] } } } }
}]]

local find = Panels.Find

-- Returns what "出发" calls to finish the tutorial, or nothing when it was finished at an earlier start.
local function guide(extras)
    local mask = find(extras, "Canvas")
    local camera = find(extras, "GuideCamera")
    if Engine.StoredSettings.GetInt(GUIDE_KEY, 0) ~= 0 then
        mask:SetActive(false)
        camera:SetActive(false)
        print("guide not needed")
        return nil
    end
    -- The mask places its hole through the UI camera: this one maps the overlay's units to screen pixels one to one.
    camera.transform.position = Engine.Vector3.New(Engine.Screen.width / 2, Engine.Screen.height / 2, -10)
    camera:GetComponent("Camera").orthographicSize = Engine.Screen.height / 2
    find(extras, "Canvas/Ring", "SkeletonGraphic").skeletonData = Skeletal.SkeletonData.FromJson(RING)
    local guidance = mask:GetComponent("UserGuidance")
    local target = find(extras, "GoButton").transform
    local dialog = guidance.dialogLeft
    local finished = false
    local function close(how)
        if finished then return end
        finished = true
        mask:SetActive(false)
        camera:SetActive(false)
        print("guide " .. how)
    end
    guidance.skipEvent:AddListener(function() close("skipped") end)
    coroutine.start(function()
        -- The mask finds its camera and canvas on its first frame, and the button is laid out by then.
        coroutine.step(2)
        if finished then return end
        guidance:OnMaskRectShow(target, true)
        dialog.position = Engine.Vector3.New(target.position.x - 320, target.position.y, 0)
        print("guide shown")
    end)
    return function()
        if finished then return end
        guidance:OnMaskRectHide()
        Engine.StoredSettings.SetInt(GUIDE_KEY, 1)
        Engine.StoredSettings.Save()
        close("done")
    end
end

local function go(extras, finishGuide)
    find(extras, "GoButton", "Button").onClick:AddListener(function()
        Sound.Go()
        print("出发")
        if finishGuide then finishGuide() end
    end)
end

local function title(lobby)
    local screen = lobby.transform.parent
    -- The restart buttons are an instance of their prefab, named after it with the engine's copy suffix.
    for i = screen.childCount - 1, 0, -1 do
        local child = screen:GetChild(i)
        if child.name:find("^SwitchButtons") then child:SetAsLastSibling() break end
    end
    local back = find(lobby, "LobbyExtras/BackButton", "Button")
    back.onClick:AddListener(function()
        Sound.Click()
        lobby:SetActive(false)
        print("lobby hidden")
    end)
    local start = screen:Find("StartButton")
    if IsNull(start) then return end
    start.gameObject:GetComponent("Button").onClick:AddListener(function()
        if IsNull(lobby) or lobby.activeSelf then return end
        lobby:SetActive(true)
        Sound.Music()
        print("lobby shown")
    end)
end

local function clicks(lobby)
    for _, path in ipairs({ "NextButton", "MailButton" }) do
        local child = lobby.transform:Find(path)
        local button = not IsNull(child) and child.gameObject:GetComponent("Button") or nil
        if not IsNull(button) then button.onClick:AddListener(Sound.Click) end
    end
    local volume = lobby.transform:Find("Volume")
    if not IsNull(volume) then Sound.FollowVolume(volume.gameObject:GetComponent("Slider")) end
end

function LobbyExtras.Open(lobby)
    local extras = IResourcesManager.Instance:InstantiateLoad("LobbyUIBehavior", "ui/extras")
    if IsNull(extras) then
        Engine.Log.Error("the lobby extras prefab is missing; the lobby opens without them")
        return nil
    end
    extras.name = "LobbyExtras"
    extras.transform:SetParent(lobby.transform, false)
    Sound.Attach(extras)
    clicks(lobby)
    Panels.Attach(extras, Sound)
    go(extras, guide(extras))
    title(lobby)
    print("lobby extras opened")
    return extras
end

return LobbyExtras
