-- The town lobby, laid over the title once "开始游戏" is pressed: a carousel of hero cards turned by "下一个", a repeat
-- button with its counter, a mail button with a red dot, the volume slider with its whole-number label and a panel
-- that follows a drag. Each label it changes is also printed, so a run's log tells what the screen shows.
local Lobby = {}

local function find(root, path, kind)
    local child = root.transform:Find(path)
    if IsNull(child) then
        Engine.Log.Error("the lobby has no " .. path)
        return nil
    end
    if not kind then return child.gameObject end
    local component = child.gameObject:GetComponent(kind)
    if IsNull(component) then Engine.Log.Error("the lobby's " .. path .. " has no " .. kind) end
    return component
end

local function show(label, text)
    label.text = text
    print(text)
end

local function heroes(root)
    local list = find(root, "Heroes", "CircleList")
    local label = find(root, "PlaceLabel", "Text")
    list.onToPlace:AddListener(function(index) show(label, "onToPlace " .. index) end)
    list:UpdateItem()
    find(root, "NextButton", "Button").onClick:AddListener(function()
        local count = list.ItemTransformList.Count
        if count > 0 then list:SetTargetPosByIndex((list:GetCurIndex() + 1) % count) end
    end)
end

local function repeatButton(root)
    local button = find(root, "RepeatButton", "ConsecutiveReactButton")
    local label = find(root, "CounterLabel", "Text")
    local count = 0
    button.reactInterval = 0.1
    button.onClick:AddListener(function()
        count = count + 1
        show(label, "counter " .. count)
    end)
end

local function mail(root)
    local button = find(root, "MailButton", "ComplexButton")
    local dot = find(root, "MailButton/Dot")
    button.normalBtn = find(root, "MailButton", "Button")
    button.redDot = dot:GetComponent("RedDot")
    button:RegOnNormalBtnClick(function()
        dot:SetActive(false)
        print("mail read " .. button.redDot:GetName())
    end)
    -- The button subscribes to its parts when enabled, before the script had given them.
    button:OnDisable()
    button:OnEnable()
end

local function volume(root)
    local slider = find(root, "Volume", "Slider")
    local label = find(root, "Volume/VolumeText", "Text")
    -- Whole numbers, rounded down, as the slider's own labels show them. (An instance of a prefab shares its events
    -- with the loaded template, so a SliderText bound in the asset would write the template's label, not this one.)
    slider.onValueChanged:AddListener(function(value) show(label, "volume " .. math.floor(value)) end)
    slider.value = 7.6
end

local function notePanel(root)
    local panel = find(root, "NotePanel", "Draggable")
    local rect = panel.transform
    panel.onPointerDrag:AddListener(function(event) rect.anchoredPosition = rect.anchoredPosition + event.delta end)
    panel.onPointerEndDrag:AddListener(function()
        local at = rect.anchoredPosition
        print(string.format("panel %.0f %.0f", at.x, at.y))
    end)
end

function Lobby.Open(parent)
    local root = IResourcesManager.Instance:InstantiateLoad("LobbyUIBehavior", "ui/lobby")
    if IsNull(root) then
        Engine.Log.Error("the lobby prefab is missing; the lobby cannot be shown")
        return nil
    end
    root.transform:SetParent(parent, false)
    heroes(root)
    repeatButton(root)
    mail(root)
    volume(root)
    notePanel(root)
    print("lobby opened")
    local ok, extras = pcall(require, "LobbyExtras")
    if ok then extras.Open(root) else Engine.Log.Warning("the lobby opens without its extras: " .. tostring(extras)) end
    return root
end

return Lobby
