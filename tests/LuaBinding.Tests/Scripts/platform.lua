-- The frame clock, keys, the screen, application facts and stored settings as a game's frame code
-- reads them: a pause menu on Escape, slow motion through the time scale, a saved volume setting.
local Time, Input, KeyCode, Settings = Engine.Time, Engine.Input, Engine.KeyCode, Engine.StoredSettings
local function near(a, b) return math.abs(a - b) < 1e-4 end

local first = Time.frameCount
Test.Hooks.Frames(3)
assert(Time.frameCount == first + 3, "three frames on")
assert(near(Time.deltaTime, 0.02) and near(Time.unscaledDeltaTime, 0.02), "the fixed 20 ms clock")
local before = Time.time
Time.timeScale = 0.5
Test.Hooks.Frames(2)
assert(near(Time.deltaTime, 0.01) and near(Time.unscaledDeltaTime, 0.02), "slow motion scales game time only")
assert(near(Time.time - before, 0.02), "two half-speed frames")
Time.timeScale = 1
assert(Time.realtimeSinceStartup >= 0)

-- Escape: down on its first frame only, held while pressed, up on release.
Test.Hooks.PressKey(KeyCode.Escape)
Test.Hooks.Frames(1)
assert(Input.GetKeyDown(KeyCode.Escape) and Input.GetKey(KeyCode.Escape) and not Input.GetKeyUp(KeyCode.Escape))
Test.Hooks.Frames(1)
assert(not Input.GetKeyDown(KeyCode.Escape) and Input.GetKey(KeyCode.Escape), "held")
Test.Hooks.ReleaseKey(KeyCode.Escape)
Test.Hooks.Frames(1)
assert(Input.GetKeyUp(KeyCode.Escape) and not Input.GetKey(KeyCode.Escape), "released")
assert(not Input.GetKeyDown(KeyCode.Space) and not Input.GetMouseButton(0) and Input.touchCount == 0)
assert(KeyCode.IntToEnum(KeyCode.Escape) == KeyCode.Escape and not pcall(KeyCode.IntToEnum, -12345))

-- The screen and the application.
assert(Engine.Screen.width == 320 and Engine.Screen.height == 240, "the headless screen")
local app = Engine.Application
assert(type(app.platform) == "string" and #app.platform > 0)
assert(type(app.persistentDataPath) == "string" and #app.persistentDataPath > 0)
assert(type(app.isEditor) == "boolean" and type(app.isMobilePlatform) == "boolean")
assert(math.type(app.internetReachability) == "integer")

-- Stored settings: a saved volume and name, a default for a missing key, a deleted key.
assert(not Settings.HasKey("music"))
assert(Settings.GetInt("music") == 0 and Settings.GetInt("music", 7) == 7, "defaults")
Settings.SetInt("music", 3)
Settings.SetString("hero", "阿尔文")
Settings.Save()
assert(Settings.HasKey("music") and Settings.GetInt("music", 7) == 3 and Settings.GetString("hero") == "阿尔文")
Settings.DeleteKey("music")
assert(not Settings.HasKey("music") and Settings.GetInt("music", 7) == 7, "deleted")
assert(Settings.GetString("nobody") == "", "a missing text is empty")

Engine.Log.Info("platform script done")
return "ok"
