-- Entry script of the sample game. The shell registers every Lua bundle, runs this file, then
-- calls the globals below by name.
local Util = require "Common.Util"

function Start()
    print(Util.Greeting("Orvane"))
end

function Update()
end

function FixedUpdate()
end

function OnApplicationFocus(focus)
end

function EscKeyCode()
end

function OnSessionStateChanged(state)
    print("session state " .. tostring(state))
end
