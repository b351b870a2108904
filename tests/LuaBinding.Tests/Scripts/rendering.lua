-- A screen's art as a game sets it up: a canvas with an icon (a sprite cut from a texture), a tinted
-- white panel, a raw banner texture, a material for an effect, and the main camera placing a world
-- point on the screen. Checked in pixels of the 320x240 headless screen (y up from the bottom).
local GameObject, Vector2, Vector3, Color = Engine.GameObject, Engine.Vector2, Engine.Vector3, Engine.Color
local function near(a, b) return math.abs(a - b) < 1e-3 end

local canvas = GameObject.New("Canvas")
canvas:AddComponent("RectTransform")
canvas:AddComponent("Canvas")

local function box(name, x, y, w, h, kind)
  local go = GameObject.New(name)
  local rt = go:AddComponent("RectTransform")
  rt:SetParent(canvas.transform, false)
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.zero, Vector2.zero, Vector2.zero
  rt.anchoredPosition = Vector2.New(x, y)
  rt.sizeDelta = Vector2.New(w, h)
  return go:AddComponent(kind)
end

local atlas = Test.Hooks.Texture("ff0000", 8, 4)
assert(atlas.width == 8 and atlas.height == 4 and atlas.name == "ff0000")
local sprite = Engine.Sprite.Create("gem", atlas)
assert(sprite.texture == atlas and sprite.name == "gem" and near(sprite.pixelsPerUnit, 100))

local icon = box("Icon", 20, 20, 40, 40, "Image")
icon.sprite = sprite
assert(icon.sprite == sprite)
local panel = box("Panel", 100, 20, 40, 40, "Image")
panel.sprite = Engine.Sprite.Create("white", Test.Hooks.Texture("ffffff", 2, 2))
panel.color = Color.New(0, 1, 0, 1)
local banner = box("Banner", 180, 20, 60, 30, "RawImage")
banner.texture = Test.Hooks.Texture("0000ff", 3, 3)
assert(banner.texture.width == 3)

-- A material as an effect uses it: its colour, a texture and a float parameter.
local glow = Engine.Material.New("UI/Glow")
assert(glow.shader == "UI/Glow")
glow.color = Color.New(1, 0.5, 0, 1)
glow.mainTexture = atlas
glow:SetFloat("_Strength", 0.75)
assert(near(glow:GetFloat("_Strength"), 0.75) and near(glow:GetFloat("_Unset"), 0), "float parameters")
assert(glow.mainTexture == atlas and near(glow.color.g, 0.5))
assert(glow:SetPass(0), "the first pass")

-- The main camera: 10 world units over 240 pixels, 24 pixels a unit around the centre.
local eye = GameObject.New("Main Camera")
eye.tag = "MainCamera"
eye.transform.position = Vector3.New(0, 0, -10)
local cam = eye:AddComponent("Camera")
cam.orthographicSize = 5
assert(Engine.Camera.main == cam and cam.pixelWidth == 320 and cam.pixelHeight == 240)
local p = cam:WorldToScreenPoint(Vector3.New(2, -1, 0))
assert(near(p.x, 208) and near(p.y, 96) and near(p.z, 10), "world to screen")
local w = cam:ScreenToWorldPoint(Vector3.New(208, 96, 10))
assert(near(w.x, 2) and near(w.y, -1), "screen to world")

Test.Hooks.Frames(1)
assert(Test.Hooks.Pixel(40, 40) == "255,0,0", "the gem icon: " .. Test.Hooks.Pixel(40, 40))
assert(Test.Hooks.Pixel(120, 40) == "0,255,0", "the tinted panel: " .. Test.Hooks.Pixel(120, 40))
assert(Test.Hooks.Pixel(210, 35) == "0,0,255", "the banner: " .. Test.Hooks.Pixel(210, 35))
assert(Test.Hooks.Pixel(70, 40) ~= "255,0,0" and Test.Hooks.Pixel(40, 70) ~= "255,0,0", "nothing outside the icon")

-- Hiding the icon and swapping the banner's texture show on the next frame.
icon.gameObject:SetActive(false)
banner.texture = Test.Hooks.Texture("ffff00", 1, 1)
Test.Hooks.Frames(1)
assert(Test.Hooks.Pixel(40, 40) ~= "255,0,0", "the hidden icon is gone")
assert(Test.Hooks.Pixel(210, 35) == "255,255,0", "the new banner")
return "ok"
