-- Entry script of the sample game. The shell registers every Lua bundle, runs this file, then
-- calls the globals below by name.
local Util = require "Common.Util"
Session = require "Net.Session"

function Start()
    print(Util.Greeting("Orvane"))
    Session.Start(Provider and Provider.GetServerIP)
end

function Update()
    Session.Update()
end

function FixedUpdate()
end

function OnApplicationFocus(focus)
end

function EscKeyCode()
end

function OnSessionStateChanged(state)
    print("session state " .. tostring(state))
    Session.OnStateChanged(state)
end

function OnReceiveMessageByHttp(text)
    Session.OnHttpText(text)
end

function OnReceiveMessageByHttpFailed(text)
    Session.OnHttpTextFailed()
end
