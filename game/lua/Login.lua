-- The title screen's login: asks the login platform's SDK bridge to log in and shows its answer,
-- with secret values masked, under the button. The answer reaches one of the SDK globals below.
local Login = {}

local label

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
end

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
        -- The iOS bridges log in through the publisher's own screens; this build has none.
        Login.Show("登录不可用: " .. tostring(platform) .. " / " .. tostring(Provider.Platform))
        return
    end
    component:SDKLogin()
end

function Login.Attach(root)
    label = root.transform:Find("LoginResult").gameObject:GetComponent("Text")
    local button = root.transform:Find("LoginButton").gameObject:GetComponent("Button")
    button.onClick:AddListener(Login.Request)
end

function _G.sdkLogin(text) Login.Show(text) end
function _G.ot_sdkLogin(text) Login.Show(text) end
function _G.pl_sdkLogin(text) Login.Show(text) end
function _G.rv_sdkLogin(text) Login.Show(text) end
function _G.ApplePayResult(text) Login.lastPay = text print("apple pay " .. Login.Redact(text)) end

return Login
