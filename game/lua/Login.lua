-- The title screen's login: asks the login platform's SDK bridge to log in and shows its answer,
-- with secret values masked, under the button. The answer reaches one of the SDK globals below.
local cjson = require "cjson"
local Login = {}

local label

-- Headless runs have nobody to press "登录": ORVANE_AUTO_LOGIN asks the title to log in by itself and to
-- keep every text the SDK globals receive, unchanged, in SdkAnswers.json in the persistent folder, so a
-- run can be checked from outside. That file holds tokens: the setting is for test machines only. The
-- value "pay" goes on after a successful Android login with a sample payment (for the payment screen).
local autoMode = os.getenv("ORVANE_AUTO_LOGIN") or ""
local autoLogin = autoMode ~= ""
local answers = {}

local function keep(global, text)
    if not autoLogin then return end
    answers[global] = text
    local path = Engine.Application.persistentDataPath .. "/SdkAnswers.json"
    local file = io.open(path .. ".tmp", "wb")
    if not file then return end
    file:write(cjson.encode(answers))
    file:close()
    -- Renamed into place so a reader never sees half a file.
    os.rename(path .. ".tmp", path)
end

-- Values of keys that carry secrets (token, sign, password, receipt) never reach the screen.
function Login.Redact(text)
    text = tostring(text or "")
    for _, key in ipairs({ "[%w_]*[Tt]oken[%w_]*", "[%w_]*[Ss]ign[%w_]*", "[%w_]*[Pp]assword[%w_]*", "[%w_]*[Rr]eceipt[%w_]*" }) do
        text = text:gsub('("' .. key .. '"%s*:%s*)"[^"]*"', '%1"***"')
        text = text:gsub('(' .. key .. '%s*=%s*)[^&;,%s]+', '%1***')
    end
    return text
end

function Login.Show(text)
    Login.last = text
    if label then label.text = Login.Redact(text) end
    if autoLogin then print("login shows " .. Login.Redact(text)) end
end

local iosBridges = { ostrel = "OstrelIosSDKController", pellam = "PellamIosSDKController" }

local bridges = {
    tarsin = function() TarsinController.Instance:ToLogin() end,
    ostrel = "OstrelAdrSDKController",
    pellam = "PellamAdrSDKController",
    ravik = "RavikAdrSDKController",
}

function Login.Request()
    local platform = Provider.Platform_channel
    local bridge = bridges[platform]
    if type(bridge) == "function" then
        if IsNull(TarsinController.Instance) then Login.Show("no SDK bridge") return end
        bridge()
        return
    end
    local component = bridge and Provider.SDKControl:GetComponent(bridge)
    if IsNull(component) then
        -- The iOS bridges' login does nothing in this build: the publisher's own screens are not part of it.
        local ios = Provider.SDKControl:GetComponent(iosBridges[platform] or "")
        if not IsNull(ios) then ios:SDKLogin() end
        Login.Show("登录不可用: " .. tostring(platform) .. " / " .. tostring(Provider.Platform))
        return
    end
    component:SDKLogin()
end

-- A sample order of 6 yuan in each publisher's argument order.
local payments = {
    OstrelAdrSDKController = function(c) c:SDKPay("orv-demo-1", "", "6", "com.orvane.rpg.gem60", "60 钻石", "") end,
    PellamAdrSDKController = function(c) c:SDKPay("6", "600", "com.orvane.rpg.gem60", "60 钻石", "", "r-1", "艾琳", "s-1", "一区") end,
    RavikAdrSDKController = function(c)
        c:SDKPay("orv-demo-1", "r-1", "艾琳", "", "com.orvane.rpg.gem60", "6", "", "1", "0", "60 钻石", "10", "60 颗钻石")
    end,
}

local function payAfterLogin(text)
    if autoMode ~= "pay" or not tostring(text or ""):find('"code":0', 1, true) then return end
    local bridge = bridges[Provider.Platform_channel]
    local component = type(bridge) == "string" and Provider.SDKControl:GetComponent(bridge)
    if component and not IsNull(component) then payments[bridge](component) end
end

-- The store answers the object "IAPManager", which a scene asset carries on an iPhone only (elsewhere its
-- entry points do not exist and creating it logs the missing-method error).
local function openStore()
    if Provider.Platform ~= "iOS" then return end
    local store = IResourcesManager.Instance:InstantiateLoad("IAPManager", "ui/iapmanager")
    if IsNull(store) then
        Engine.Log.Error("the iapmanager prefab is missing; store purchases cannot reach the game")
        return
    end
    store.name = "IAPManager"
end

function Login.Attach(root)
    label = root.transform:Find("LoginResult").gameObject:GetComponent("Text")
    local button = root.transform:Find("LoginButton").gameObject:GetComponent("Button")
    button.onClick:AddListener(Login.Request)
    openStore()
    if autoLogin then Login.Request() end
end

-- The aggregator answers "1;uid;token" (or "2;message"): its third field is the token.
function _G.sdkLogin(text)
    keep("sdkLogin", text)
    Login.Show((tostring(text or ""):gsub("^(1;[^;]*;).*$", "%1***")))
end
function _G.ot_sdkLogin(text) keep("ot_sdkLogin", text) Login.Show(text) payAfterLogin(text) end
function _G.pl_sdkLogin(text) keep("pl_sdkLogin", text) Login.Show(text) payAfterLogin(text) end
function _G.rv_sdkLogin(text) keep("rv_sdkLogin", text) Login.Show(text) payAfterLogin(text) end
function _G.ApplePayResult(text)
    keep("ApplePayResult", text)
    Login.lastPay = text
    print("apple pay " .. Login.Redact(text))
end

return Login
