-- Entry script of the sample game. The shell registers every Lua bundle, runs this file, then
-- calls the globals below by name.
local Util = require "Common.Util"
local Title = require "Title"
local cjson = require "cjson"
Session = require "Net.Session"

local screen

-- After a restart button the shell destroys the title at once but keeps calling this state for a second until it
-- disposes it; the screen's controls are gone by then.
local function showing()
    return screen ~= nil and not IsNull(screen.root)
end

function _G.Start()
    print(Util.Greeting("Orvane"))
    screen = Title.Open()
    print("title " .. cjson.encode({ opened = screen ~= nil, frame = Engine.Time.frameCount }))
    if screen then Session.ShowOn(screen.root.transform) end
    Session.Start(Provider and Provider.GetServerIP)
end

function _G.Update()
    if showing() then Title.Tick(screen) end
    Session.Update()
end

function _G.FixedUpdate()
end

function _G.OnApplicationFocus(focus)
    print("focus " .. tostring(focus))
end

function _G.EscKeyCode()
    print("back key")
    if showing() then Title.Back(screen) end
end

function _G.OnSessionStateChanged(state)
    print("session state " .. tostring(state))
    Session.OnStateChanged(state)
end

function _G.OnReceiveMessageByHttp(text)
    Session.OnHttpText(text)
end

function _G.OnReceiveMessageByHttpFailed(text)
    Session.OnHttpTextFailed()
end
