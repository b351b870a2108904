-- Fetches as a game makes them, polled from frame code: a notice file by path and by file address,
-- a file shipped in the package, and a missing file that ends with an error instead of hanging.
local WebRequest = Engine.WebRequest

local function await(request)
  for _ = 1, 500 do
    if request.isDone then return request end
    Test.Hooks.Frames(1)
    Test.Hooks.Sleep(10)
  end
  error("request never finished: " .. request.url)
end

local notice = Test.Hooks.WriteFile("notice.txt", "维护公告: tonight 02:00")
local byPath = await(WebRequest.Get(notice))
assert(byPath.error == nil and byPath.responseCode == 200, tostring(byPath.error))
assert(byPath.text == "维护公告: tonight 02:00" and byPath.progress == 1)
assert(#byPath.bytes == #byPath.text, "bytes arrive as a Lua string")
byPath:Dispose()

local byAddress = await(WebRequest.Get("file://" .. notice))
assert(byAddress.text == "维护公告: tonight 02:00" and byAddress.url == "file://" .. notice)

Test.Hooks.WriteFile("LuaManifest.txt", "Main\nCommon.Util")
Test.Hooks.SetPackageFolder()
local shipped = await(WebRequest.Get("jar:file:///data/app/base.apk!/assets/LuaManifest.txt"))
assert(shipped.error == nil and shipped.text == "Main\nCommon.Util", tostring(shipped.error))
local outside = await(WebRequest.Get("jar:file:///data/app/base.apk!/assets/../../secret.txt"))
assert(outside.error ~= nil and outside.text == "", "a package address stays inside the package")

local missing = await(WebRequest.Get(notice .. ".old"))
assert(missing.error ~= nil and missing.responseCode == 404 and missing.text == "", "a missing file: " .. tostring(missing.error))
return "ok"
