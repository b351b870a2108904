-- The lobby's side panels: "折叠" folds the small toggles (music, effects, shake) and the resource column away and
-- back; the column keeps clear of the letterbox bands at the top and bottom of the screen, where the title's restart
-- buttons sit, and its grid cells span its width.
local Panels = {}

local SHAKE_KEY = "lobby.shake"

local function find(root, path, kind)
    local child = root.transform:Find(path)
    if IsNull(child) then
        Engine.Log.Error("the lobby extras have no " .. path)
        return nil
    end
    if not kind then return child.gameObject end
    return child.gameObject:GetComponent(kind)
end

-- The extras' other parts look their pieces up the same way.
Panels.Find = find

local function toggles(extras, sound)
    local music = find(extras, "SmallToggles/MusicToggle", "Toggle")
    local effects = find(extras, "SmallToggles/EffectToggle", "Toggle")
    local shake = find(extras, "SmallToggles/ShakeToggle", "Toggle")
    music.isOn, effects.isOn = true, true
    shake.isOn = Engine.StoredSettings.GetInt(SHAKE_KEY, 1) ~= 0
    music.onValueChanged:AddListener(function(on) sound.Click() sound.MuteMusic(not on) end)
    effects.onValueChanged:AddListener(function(on) sound.MuteEffects(not on) sound.Click() end)
    shake.onValueChanged:AddListener(function(on)
        sound.Click()
        Engine.StoredSettings.SetInt(SHAKE_KEY, on and 1 or 0)
        Engine.StoredSettings.Save()
        print("shake " .. tostring(on))
    end)
end

local function fold(extras, sound)
    local toggle = find(extras, "FoldToggle", "Toggle")
    local caption = find(extras, "FoldToggle/FoldCaption", "Text")
    local group = find(extras, "SmallToggles", "SmallToggleGroup")
    local info = find(extras, "InfoColumn/Info")
    toggle.isOn = true
    toggle.onValueChanged:AddListener(function(on)
        sound.Click()
        group:OnClickedToggle(on)
        -- The column's rows slide in again each time it opens.
        info:SetActive(on)
        caption.text = on and "折叠" or "展开"
        print("fold " .. (on and "open" or "closed"))
    end)
end

local function fit(extras)
    local column = find(extras, "InfoColumn")
    local info = find(extras, "InfoColumn/Info")
    column:GetComponent("IPadFit"):IpadFitting()
    local rect = info.transform
    print(string.format("info fitted %.3f %.3f", rect.anchorMin.y, rect.anchorMax.y))
    local covered = find(extras, "InfoColumn/CoverUp").activeSelf or find(extras, "InfoColumn/CoverDown").activeSelf
    print("covers shown " .. tostring(covered))
    coroutine.start(function()
        -- The grid fitter sizes the cells on its first frame.
        coroutine.step(2)
        local cell = info:GetComponent("GridLayoutGroup").cellSize
        print(string.format("info cells %.0f x %.0f", cell.x, cell.y))
    end)
end

function Panels.Attach(extras, sound)
    toggles(extras, sound)
    fold(extras, sound)
    fit(extras)
end

return Panels
