-- The title screen: an instance of the "title" prefab, with a frame counter, a start button that opens the lobby and a
-- login button; the protobuf schema of the session is loaded once to check the build's messages.
local pb = require "pb"
local Login = require "Login"
local SwitchButtons = require "SwitchButtons"
local Lobby = require "Lobby"
local Title = {}

local function bundleFolder()
    return Engine.Application.persistentDataPath .. "/AssetBundles/Android/Bundles/"
end

local function loadSchema()
    local bundle = Engine.AssetBundle.LoadFromFile(bundleFolder() .. "proto.ab")
    if not bundle then return false end
    local schema = bundle:LoadAsset("orvane")
    local ok = schema ~= nil and pb.load(schema.bytes)
    bundle:Unload(false)
    if not ok then return false end
    local bytes = pb.encode("orvane.LoginRequest", { account = "guest", channel = "orv_tarsin_cn" })
    local back = pb.decode("orvane.LoginRequest", bytes)
    return back.account == "guest"
end

function Title.Open()
    -- The asset API finds "title" by name through the resource table, in the bundle that holds it.
    local root = IResourcesManager.Instance:InstantiateLoad("TitleUIBehavior", "ui/title")
    if IsNull(root) then
        Engine.Log.Error("the title prefab is missing; the title screen cannot be shown")
        return nil
    end
    local screen = {
        root = root,
        counter = root.transform:Find("FrameCounter").gameObject:GetComponent("Text"),
        caption = root.transform:Find("StartButton/Caption").gameObject:GetComponent("Text"),
        presses = 0,
    }
    local button = root.transform:Find("StartButton").gameObject:GetComponent("Button")
    button.onClick:AddListener(function()
        screen.presses = screen.presses + 1
        screen.caption.text = "已点击 " .. screen.presses
        if screen.lobby == nil then screen.lobby = Lobby.Open(root.transform) end
    end)
    Login.Attach(root)
    print("schema " .. tostring(loadSchema()))
    -- The game is up: the update screen steps aside (a hot-update restart shows it again).
    local updateCanvas = Engine.GameObject.Find("HotFixCanvas")
    if not IsNull(updateCanvas) then updateCanvas:SetActive(false) end
    SwitchButtons.Attach(root)
    return screen
end

function Title.Tick(screen)
    screen.counter.text = "frame " .. Engine.Time.frameCount
end

function Title.Back(screen)
    screen.caption.text = "返回"
end

return Title
