-- The sample game's session: logs in over TCP to the server named by the bootstrap reply, chats with pb
-- envelopes, shows the session state, and uses each HTTP path once after the login.
local pb = require "pb"
local cjson = require "cjson"

local Session = {
    Account = "orvane_player",
    State = 0,
    StateText = "DEFAULT",
    LoggedIn = false,
    RoleId = 0,
    Chats = {},
    HttpEcho = nil,
    HttpNotice = nil,
    Errors = {},
}

-- An editor run skips the bootstrap request and leaves the address empty; the local dev server is then tried
-- (orvane-devserver listens there by default).
Session.DevServerAddress = "127.0.0.1:9100"

local STATE_NAMES = { [0] = "DEFAULT", [1] = "CONNECTED", [2] = "CONNECT_FAILED", [3] = "DISCONNECT" }
local ENVELOPE = "orvane.Envelope"
local FRAME_ID = 1
local HTTP_ID = 2

-- The shell never reconnects by itself; the game tries again this many seconds after a failure or a loss.
local RETRY_SECONDS = 5

local seq = 0
local loaded = false
local retryAt = nil

local label = nil

local function log(text)
    print("[session] " .. text)
end

local function refreshLabel()
    -- During an account switch the old state runs on for a moment after its screen is destroyed.
    if label == nil or IsNull(label) then return end
    local last = Session.Chats[#Session.Chats]
    local text = "连接: " .. Session.StateText
    if last then text = text .. "  " .. tostring(last.from_name) .. ": " .. tostring(last.text) end
    label.text = text
end

-- Shows the session state (and the last chat line) in the bottom right corner of the given screen.
function Session.ShowOn(parent)
    local ok, made = pcall(function()
        local go = Engine.GameObject.New("SessionState")
        go:AddComponent("RectTransform")
        go.transform:SetParent(parent, false)
        local text = go:AddComponent("Text")
        text.fontSize = 24
        text.color = Engine.Color.New(0.85, 0.9, 1)
        local rect = text.rectTransform
        rect.anchorMin = Engine.Vector2.New(1, 0)
        rect.anchorMax = Engine.Vector2.New(1, 0)
        rect.pivot = Engine.Vector2.New(1, 0)
        rect.anchoredPosition = Engine.Vector2.New(-20, 20)
        rect.sizeDelta = Engine.Vector2.New(900, 36)
        return text
    end)
    if ok then
        label = made
        refreshLabel()
    else
        Session.Errors[#Session.Errors + 1] = "label"
        log("the session state cannot be shown: " .. tostring(made))
    end
end

local function session()
    return GameSession.Instance
end

local function nextSeq()
    seq = seq + 1
    return seq
end

-- "host:port" as the bootstrap reply's ServerIp carries it; nil when it is not in that form.
function Session.ParseAddress(text)
    if type(text) ~= "string" then return nil end
    local host, port = string.match(text, "^%s*([%d%.]+):(%d+)%s*$")
    if host == nil then return nil end
    port = tonumber(port)
    if port < 1 or port > 65535 then return nil end
    return host, port
end

local function encode(body)
    body.seq = nextSeq()
    return pb.encode(ENVELOPE, body)
end

local function send(body)
    session():SendProtocol(0, encode(body))
end

function Session.Start(serverIp)
    if not loaded then
        -- The title screen loads the build's schema from its bundle; a plain script folder has only the shipped copy.
        if not pb.type(ENVELOPE) then
            assert(pb.load(require "Net.OrvaneDescriptor"), "the session's message descriptions did not load")
        end
        loaded = true
    end
    if serverIp == nil or serverIp == "" then
        log("no server address from the bootstrap reply; trying the dev server at " .. Session.DevServerAddress)
        serverIp = Session.DevServerAddress
    end
    local host, port = Session.ParseAddress(serverIp)
    if host == nil then
        Session.Errors[#Session.Errors + 1] = "bad server address"
        log("the server address '" .. tostring(serverIp) .. "' is not host:port; staying offline")
        return false
    end
    Session.Host, Session.Port = host, port
    Session.Connect()
    return true
end

function Session.Connect()
    retryAt = nil
    log("connecting to " .. Session.Host .. ":" .. Session.Port)
    session():Login(Session.Host, Session.Port, Session.Account, "")
end

function Session.OnStateChanged(state)
    Session.State = state
    Session.StateText = STATE_NAMES[state] or tostring(state)
    log("state " .. Session.StateText)
    refreshLabel()
    if state == 1 then
        send({ login_request = { account = Session.Account, token = "", channel = "dev", device = "desktop" } })
    else
        Session.LoggedIn = false
        retryAt = os.time() + RETRY_SECONDS
    end
end

function Session.SendChat(text)
    if not Session.LoggedIn then return false end
    send({ chat = { room = 1, text = text } })
    return true
end

local function useHttp(base)
    if base == nil or base == "" then return end
    local ok = pcall(function()
        session():LoginByHttp(Session.Host, Session.Port, Session.Account, "")
        -- The framed path blocks for its one exchange; its reply arrives with the next GetProtocols.
        session():SendProtocolByHttp(base .. "/game/frame", 0, pb.encode(ENVELOPE, { seq = nextSeq(), echo = { text = "over http" } }), true)
        session():SendHttp(base .. "/game/text", cjson.encode({ cmd = "notice", account = Session.Account }))
    end)
    if not ok then
        Session.Errors[#Session.Errors + 1] = "http"
        log("the HTTP paths could not be used")
    end
end

local function onEnvelope(id, envelope)
    if envelope.login_reply then
        local reply = envelope.login_reply
        if (reply.code or 0) == 0 then
            Session.LoggedIn = true
            Session.RoleId = reply.role_id
            log("logged in as " .. tostring(reply.role_name) .. " (" .. tostring(reply.role_id) .. ")")
            Session.SendChat("hello from the sample game")
            useHttp(reply.http_base)
        else
            log("login refused: " .. tostring(reply.message))
        end
    elseif envelope.chat then
        local chat = envelope.chat
        Session.Chats[#Session.Chats + 1] = chat
        log("chat " .. tostring(chat.from_name) .. ": " .. tostring(chat.text))
        refreshLabel()
    elseif envelope.echo and id == HTTP_ID then
        Session.HttpEcho = envelope.echo.text
        log("framed HTTP echo: " .. tostring(envelope.echo.text))
    end
end

function Session.Update()
    local s = session()
    if retryAt ~= nil and os.time() >= retryAt and not s:IsConnecting() then
        Session.Connect()
    end
    s:Update()
    local list = s:GetProtocols()
    for i = 0, list.Count - 1 do
        local message = list[i]
        local ok, envelope = pcall(pb.decode, ENVELOPE, message.Data)
        if ok and type(envelope) == "table" then
            onEnvelope(message.Id, envelope)
        else
            Session.Errors[#Session.Errors + 1] = "undecodable message"
        end
    end
end

function Session.OnHttpText(text)
    local ok, reply = pcall(cjson.decode, text)
    if ok and type(reply) == "table" then
        Session.HttpNotice = reply.notice
        log("text HTTP reply: " .. tostring(reply.notice))
    end
end

function Session.OnHttpTextFailed()
    Session.Errors[#Session.Errors + 1] = "text http failed"
    log("the text HTTP post failed")
end

return Session
