-- The title's two restart buttons: "切换账号" throws the Lua world away and boots a fresh one behind the switch
-- screen; "重新热更" throws it away, runs a new update, then boots. The shell's tear-down retires the object named
-- "UIRoot", so the screen these buttons sit on is renamed to that.
local SwitchButtons = {}

local function press(operation)
    local holder = Engine.GameObject.Find("AccountSwitchManager")
    local manager = not IsNull(holder) and holder:GetComponent("AccountSwitchManager") or nil
    if IsNull(manager) then
        Engine.Log.Error("no AccountSwitchManager in the scene; " .. operation .. " cannot run")
        return
    end
    print("restart " .. operation)
    if operation == "SwitchAccount" then manager:SwitchAccount() else manager:SwitchHotFixStart() end
end

local function listen(buttons, name, operation)
    buttons.transform:Find(name).gameObject:GetComponent("Button").onClick:AddListener(function() press(operation) end)
end

function SwitchButtons.Attach(root)
    root.name = "UIRoot"
    local buttons = IResourcesManager.Instance:InstantiateLoad("TitleUIBehavior", "ui/switchbuttons")
    if IsNull(buttons) then
        Engine.Log.Error("the switch buttons prefab is missing; the title has no restart buttons")
        return
    end
    buttons.transform:SetParent(root.transform, false)
    listen(buttons, "SwitchAccountButton", "SwitchAccount")
    listen(buttons, "RestartHotfixButton", "SwitchHotFixStart")
end

return SwitchButtons
