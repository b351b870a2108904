-- A small arena as a game would build and query it: a floor, a wall on layer 8, a coin trigger,
-- a ramp, and a crate that falls onto the floor through the coin.
local GameObject, Vector2, Vector3, Physics2D = Engine.GameObject, Engine.Vector2, Engine.Vector3, Engine.Physics2D

local function spawn(name, x, y, kind, layer)
  local go = GameObject.New(name)
  go.layer = layer or 0
  go.transform.position = Vector3.New(x, y, 0)
  return go, go:AddComponent(kind)
end

local function near(a, b) return math.abs(a - b) < 1e-4 end

local _, floor = spawn("floor", 0, -1, "BoxCollider2D")
floor.size = Vector2.New(20, 1)
local _, wall = spawn("wall", 5, 2, "BoxCollider2D", 8)
wall.size = Vector2.New(1, 6)
local coinGo, coin = spawn("coin", -3, 0.5, "CircleCollider2D")
coin.radius = 0.5
coin.isTrigger = true
local _, ramp = spawn("ramp", -8, 0, "PolygonCollider2D")
ramp.points = { Vector2.New(0, 0), Vector2.New(3, 0), Vector2.New(0, 2) }
assert(ramp.pointCount == 3 and ramp.points[1].x == 3, "points from a Lua table")
assert(ramp:OverlapPoint(Vector2.New(-7.5, 0.5)), "inside the ramp")
assert(not ramp:OverlapPoint(Vector2.New(-5.5, 1.5)), "above the ramp's slope")

-- Line of sight to the wall, then with the wall's layer masked out.
local hit = Physics2D.Raycast(Vector2.New(0, 2), Vector2.New(1, 0))
assert(hit.collider ~= nil and hit.collider.name == "wall", "the wall is ahead")
assert(near(hit.distance, 4.5) and near(hit.point.x, 4.5) and near(hit.normal.x, -1), "hit details")
assert(hit.transform == hit.collider.transform)
local masked = Physics2D.Raycast(Vector2.New(0, 2), Vector2.New(1, 0), 100, 1)
assert(masked.collider == nil, "layer 8 is not in mask 1")
assert(Physics2D.Raycast(Vector2.New(0, 2), Vector2.New(1, 0), 4, -1).collider == nil, "too short")

-- A transform position (Vector3) is a ray origin; the coin is a trigger, so the ray passes it.
local down = Physics2D.Raycast(coinGo.transform.position, Vector2.New(0, -1))
assert(down.collider.name == "floor" and near(down.distance, 1), "down to the floor")
assert(Physics2D.OverlapPoint(Vector2.New(-3, 0.5)) == nil, "triggers are skipped")
Physics2D.queriesHitTriggers = true
assert(Physics2D.OverlapPoint(Vector2.New(-3, 0.5)).name == "coin", "unless asked")
Physics2D.queriesHitTriggers = false

local around = Physics2D.OverlapCircleAll(Vector2.New(4, 0), 0.5)
local names = {}
for _, c in pairs(around) do names[#names + 1] = c.name end
table.sort(names)
assert(table.concat(names, ",") == "floor,wall", "circle touches floor and wall: " .. table.concat(names, ","))
assert(Physics2D.OverlapCircle(Vector2.New(0, 3), 0.5) == nil, "open air")

-- A crate falls through the coin (a trigger) onto the floor, where it rests, still touching the coin.
local crateGo, crate = spawn("crate", -3, 3, "BoxCollider2D")
local relay = crateGo:AddComponent("TriggerRelay")
local body = crateGo:AddComponent("Rigidbody2D")
assert(body.bodyType == Engine.RigidbodyType2D.Dynamic and crate.attachedRigidbody == body)
for _ = 1, 20 do Physics2D.Simulate(0.02) end
assert(body.velocity.y < -3.5 and body.position.y > 1.5, "falling, not there yet: " .. body.position.y)
for _ = 1, 80 do Physics2D.Simulate(0.02) end
assert(math.abs(body.position.y) < 0.01 and near(body.velocity.y, 0), "resting on the floor: " .. body.position.y)
assert(relay.log[0] == "enter:coin", "entered the coin")
assert(relay.log[relay.log.Count - 1] == "stay:coin", "and stays in it")
for i = 1, relay.log.Count - 1 do assert(relay.log[i] == "stay:coin") end

-- A kinematic lift ignores gravity and goes where it is told.
local liftGo, lift = spawn("lift", 10, 0, "BoxCollider2D")
local liftBody = liftGo:AddComponent("Rigidbody2D")
liftBody.isKinematic = true
liftBody:MovePosition(Vector2.New(10, 4))
Physics2D.Simulate(0.02)
assert(near(liftBody.position.y, 4) and Physics2D.OverlapPoint(Vector2.New(10, 4)) == lift, "lift moved")
return "ok"
