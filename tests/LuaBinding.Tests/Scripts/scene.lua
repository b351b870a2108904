-- A level's scene graph as a game builds it: a hero with a weapon child, a hidden menu, a camera found by tag,
-- messages sent to an object, and an enemy that is destroyed and then reads as nil.
local GameObject, Vector3 = Engine.GameObject, Engine.Vector3
local function near(a, b) return math.abs(a - b) < 1e-4 end

local world = GameObject.New("World")
local hero = GameObject.New("Hero")
hero.tag = "Player"
hero.layer = 8
hero.transform:SetParent(world.transform)
world.transform.position = Vector3.New(10, 0, 0)
hero.transform.localPosition = Vector3.New(1, 2, 0)
assert(near(hero.transform.position.x, 11) and near(hero.transform.position.y, 2), "a child moves with its parent")

local sword = GameObject.New("Sword")
sword.transform:SetParent(hero.transform, false)
sword.transform.localPosition = Vector3.New(0.5, 0, 0)
assert(near(sword.transform.position.x, 11.5), "grandchild position")
local shield = GameObject.New("Shield")
shield.transform:SetParent(hero.transform, false)
assert(hero.transform.childCount == 2 and hero.transform:GetChild(0).gameObject == sword, "children in order")
shield.transform:SetAsFirstSibling()
assert(hero.transform:GetChild(0).gameObject == shield, "sibling order changes")
assert(world.transform:Find("Hero/Sword").gameObject == sword, "find by path")
assert(world.transform:Find("Hero/Bow") == nil, "a missing path is nil")
assert(GameObject.FindWithTag("Player") == hero and GameObject.Find("Sword") == sword, "find by tag and name")

-- Keeping the world position while re-parenting, and keeping the local one.
sword.transform:SetParent(world.transform, true)
assert(near(sword.transform.position.x, 11.5) and near(sword.transform.localPosition.x, 1.5), "world position kept")
sword.transform:SetParent(nil)
assert(sword.transform.parent == nil and near(sword.transform.position.x, 11.5), "to the root")
hero.transform.localScale = Vector3.New(2, 2, 1)
hero.transform.localEulerAngles = Vector3.New(0, 0, 90)
assert(near(hero.transform.localEulerAngles.z, 90) and near(hero.transform.localScale.x, 2))

-- Components: a camera behaviour that can be switched off, found again from the object and from another component.
local eye = GameObject.New("Eye")
local cam = eye:AddComponent("Camera")
assert(cam.enabled and cam.isActiveAndEnabled and cam.gameObject == eye and cam.name == "Eye")
cam.enabled = false
assert(not cam.isActiveAndEnabled and eye:GetComponent("Camera") == cam)
assert(eye:GetComponent("AudioSource") == nil and eye:GetComponent("NoSuchComponent") == nil, "absent components are nil")
assert(not pcall(function() eye:AddComponent("NoSuchComponent") end), "adding an unknown component is an error")
local voice = eye:AddComponent("AudioSource")
assert(voice:GetComponent("Camera") == cam and world:GetComponentInChildren("Camera") == nil)
eye.transform:SetParent(world.transform)
cam.enabled = true
assert(world:GetComponentInChildren("Camera") == cam, "found under the world")

-- A hidden menu: its children are inactive in the hierarchy but keep their own flag.
local menu = GameObject.New("Menu")
local item = GameObject.New("Item")
item.transform:SetParent(menu.transform)
menu:SetActive(false)
assert(not menu.activeSelf and item.activeSelf and not item.activeInHierarchy, "hidden with its parent")
assert(GameObject.Find("Item") == nil, "inactive objects are not found")
menu:SetActive(true)
assert(item.activeInHierarchy)

-- Vectors as game code uses them.
local a, b = Vector3.New(1, 2, 2), Vector3.New(4, 6, 2)
assert(near(Vector3.Distance(a, b), 5) and near((b - a).magnitude, 5) and near(Vector3.Dot(a, b), 20))
assert(near(Vector3.Lerp(a, b, 0.5).y, 4) and near((a * 2).z, 4) and near((-a).x, -1))
assert(near(Vector3.up.y, 1) and near(Engine.Vector2.New(3, 4).magnitude, 5))

-- A destroyed enemy reads as nil from the next frame on, and its children go with it.
local enemy = GameObject.New("Enemy")
local hat = GameObject.New("Hat")
hat.transform:SetParent(enemy.transform)
GameObject.Destroy(enemy)
Test.Hooks.Frames(1)
assert(IsNull(enemy) and IsNull(hat), "destroyed objects are null")
assert(not pcall(function() return enemy.name end), "a destroyed object's members raise")
assert(GameObject.Find("Hat") == nil and GameObject.Find("Hero") == hero)
return "ok"
