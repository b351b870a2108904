-- The town lobby, laid over the title once "开始游戏" is pressed: a carousel of hero cards turned by "下一个", a repeat
-- button with its counter, a mail button with a red dot, the volume slider with its whole-number label, a panel
-- that follows a drag, a map of the town's world drawn through its line camera, a paged strip of rewards, "+1"s rising
-- every second, a button that loops through its pictures and a diamond that takes taps only inside its corners.
-- Each label it changes is also printed, so a run's log tells what the screen shows.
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
    -- The label is the slider's SliderText, bound in the asset, which writes it before this listener runs.
    slider.onValueChanged:AddListener(function() print("volume " .. label.text) end)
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

-- The world behind the lobby's map window: ground and town nodes as world quads, dashed routes between them through
-- the line camera. The camera shows one world unit per unit of the 1280×720 canvas, origins at the screen's centre, so
-- the world lines up with the lobby's map window on a screen of any size of that shape.
local MapCentre = { x = -485, y = 195 }
local MapNodes = {
    { name = "村庄", x = -80, y = 60 },
    { name = "矿山", x = 70, y = 60 },
    { name = "森林", x = -60, y = -70 },
    { name = "港口", x = 75, y = -80 },
}
local MapRoutes = { { 1, 2 }, { 1, 3 }, { 2, 4 }, { 3, 4 } }
local NodeSize = 18
local DashLength = 8

local function child(parent, name)
    local object = Engine.GameObject.New(name)
    object.transform:SetParent(parent.transform, false)
    return object
end

local function quad(object, width, height, color, order)
    local renderer = object:AddComponent("MeshRenderer")
    renderer.size = Engine.Vector2.New(width, height)
    renderer.color = color
    renderer.sortingOrder = order
    return renderer
end

-- The line drawer pairs vertices across all lines, so every route must emit an even number of them or the routes
-- after it would draw their gaps: a route holds an odd number of dash lengths, starting and ending on a dash. The
-- length is a hair over the exact share so that rounding cannot fit one more dash end in before the route's end.
local function dashedRoute(from, to)
    local dx, dy = to.x - from.x, to.y - from.y
    local span = math.sqrt(dx * dx + dy * dy)
    local trim = NodeSize / 2 + 3
    if span <= 2 * trim then return nil end
    local ux, uy = dx / span, dy / span
    local a = Engine.Vector3.New(from.x + ux * trim, from.y + uy * trim, 0)
    local b = Engine.Vector3.New(to.x - ux * trim, to.y - uy * trim, 0)
    local length = span - 2 * trim
    local dashes = math.max(1, math.floor(length / DashLength))
    if dashes % 2 == 0 then dashes = dashes + 1 end
    local lines = {}
    -- Two lines a pixel apart make a dash that reads on screen.
    for _, shift in ipairs({ 0, 1 }) do
        local points = {
            Engine.Vector3.New(a.x - uy * shift, a.y + ux * shift, 0),
            Engine.Vector3.New(b.x - uy * shift, b.y + ux * shift, 0),
        }
        lines[#lines + 1] = Helper.Line.New(Helper.LineType.Dashed, points, length / dashes * 1.0001)
    end
    return lines
end

local function buildWorld()
    local city = Engine.GameObject.New("City")
    local cameras = child(city, "Cameras")
    local lineCamera = child(cameras, "LineCamera")
    local camera = lineCamera:AddComponent("Camera")
    camera.orthographicSize = 360
    lineCamera.transform.position = Engine.Vector3.New(0, 0, -10)

    local map = child(city, "Map")
    map.transform.position = Engine.Vector3.New(MapCentre.x, MapCentre.y, 0)
    quad(child(map, "Ground"), 230, 260, Engine.Color.New(0.18, 0.29, 0.2, 1), 0)
    local at = {}
    for i, n in ipairs(MapNodes) do
        local object = child(map, "Node" .. i)
        object.transform.localPosition = Engine.Vector3.New(n.x, n.y, 0)
        quad(object, NodeSize, NodeSize, Engine.Color.New(0.96, 0.76, 0.26, 1), 1)
        at[i] = { x = MapCentre.x + n.x, y = MapCentre.y + n.y }
    end
    local routes = 0
    local lines = {}
    for _, r in ipairs(MapRoutes) do
        local route = dashedRoute(at[r[1]], at[r[2]])
        if route then
            routes = routes + 1
            for _, line in ipairs(route) do lines[#lines + 1] = line end
        end
    end
    print("map routes " .. routes)
    return { city = city, lines = lines }
end

-- A restart of the Lua world retires the title but keeps other scene roots, so a town an earlier world made can still
-- stand, its line drawer holding that world's lines. It is taken down first, and the new one is built once it is gone:
-- the line drawer is found by its path and would otherwise be the old one, destroyed at the end of this frame.
local function worldMap(lobby)
    local old = Engine.GameObject.Find("City")
    if IsNull(old) then
        lobby.world = buildWorld()
        return
    end
    old.name = "City (retired)"
    Engine.GameObject.Destroy(old)
    lobby.tasks[#lobby.tasks + 1] = coroutine.start(function()
        coroutine.step()
        lobby.world = buildWorld()
    end)
end

local function rewards(root)
    local strip = find(root, "Rewards", "RegularScrollRect")
    local label = find(root, "PageLabel", "Text")
    -- Pages are counted from 1 on screen; the strip counts them from 0.
    strip.endEvent:AddListener(function(index) show(label, "page " .. (index + 1)) end)
end

local function hud(root)
    local images = find(root, "Hud", "HUDImage")
    local label = find(root, "HudLabel", "Text")
    -- Straight up, no sideways drift.
    images.XOffsetCurve = Engine.AnimationCurve.Linear(0, 0, 3, 0)
    local gold = Engine.Color.New(1, 0.84, 0.3, 1)
    local count = 0
    return coroutine.start(function()
        while not IsNull(images) do
            coroutine.waitrealtime(1)
            if IsNull(images) then return end
            count = count + 1
            images:Add(gold, 0.5)
            show(label, "+1 " .. count)
        end
    end)
end

local function loopButton(root)
    local button = find(root, "LoopButton", "LoopImagedButton")
    local label = find(root, "LoopLabel", "Text")
    local names = { "Sun", "Moon", "Star" }
    local faces = {}
    for i, name in ipairs(names) do faces[i] = find(root, "LoopButton/" .. name, "Image") end
    button.images = faces
    button:ResetImage()
    local shown = 0
    -- The button turns to its next picture as it clicks; the label follows it.
    button.onClick:AddListener(function()
        shown = (shown + 1) % #names
        show(label, "loop " .. shown .. " " .. names[shown + 1])
    end)
end

local function diamond(root)
    local image = find(root, "Diamond", "PolygonImage")
    local button = find(root, "Diamond", "Button")
    local label = find(root, "DiamondLabel", "Text")
    local clicks = 0
    button.onClick:AddListener(function()
        clicks = clicks + 1
        show(label, "diamond click " .. clicks)
    end)
    -- Hover is the polygon's own test under the pointer, told when it changes.
    local inside = false
    return coroutine.start(function()
        while not IsNull(image) do
            local pointer = Engine.Input.mousePosition
            local now = image:IsRaycastLocationValid(Engine.Vector2.New(pointer.x, pointer.y), nil)
            if now ~= inside then
                inside = now
                show(label, inside and "diamond hover" or "diamond left")
            end
            coroutine.step()
        end
    end)
end

-- The title's own background would hide the world behind the map window: it is hidden while the lobby shows.
local function titleBackground(parent, shown)
    local background = parent:Find("Background")
    if not IsNull(background) then background.gameObject:GetComponent("Image").enabled = shown end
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
    rewards(root)
    loopButton(root)
    local lobby = { root = root, parent = parent }
    titleBackground(parent, false)
    lobby.tasks = { hud(root), diamond(root) }
    worldMap(lobby)
    Lobby.current = lobby
    print("lobby opened")
    -- Optional parts of the lobby live in their own module, which is handed the opened lobby. A missing module is
    -- fine; one that fails to load is not, and says so.
    local found, extras = pcall(require, "LobbyExtras")
    if not found then
        if not tostring(extras):find("module 'LobbyExtras' not found", 1, true) then
            Engine.Log.Error("the lobby's extras failed to load: " .. tostring(extras))
        end
    elseif type(extras) == "table" and extras.Open then
        extras.Open(root, lobby)
    end
    return root
end

-- Takes the open lobby away again: its world, its lines and its timers go, and the title shows its background.
function Lobby.Close()
    local lobby = Lobby.current
    if lobby == nil then return end
    Lobby.current = nil
    for _, task in ipairs(lobby.tasks or {}) do coroutine.stop(task) end
    for _, line in ipairs(lobby.world and lobby.world.lines or {}) do line:Clear() end
    if lobby.world and not IsNull(lobby.world.city) then
        lobby.world.city.name = "City (retired)"
        Engine.GameObject.Destroy(lobby.world.city)
    end
    if not IsNull(lobby.parent) then titleBackground(lobby.parent, true) end
    if not IsNull(lobby.root) then Engine.GameObject.Destroy(lobby.root) end
end

return Lobby
