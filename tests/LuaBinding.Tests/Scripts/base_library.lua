-- The base library as game scripts use it: an inventory list, a gold ledger, type checks,
-- text helpers, byte strings and a C# event holder combined with Lua functions.
local List, Dictionary = System.Collections.Generic.List, System.Collections.Generic.Dictionary

local items = List.New("string")
items:Add("sword")
items:Add("shield")
items:Add("potion")
assert(items.Count == 3 and #items == 3 and items[0] == "sword", "list basics")
assert(items:Remove("shield") == true and items:Remove("bow") == false, "remove")
local seen = {}
for i, v in pairs(items) do seen[#seen + 1] = i .. "=" .. v end
assert(table.concat(seen, ",") == "0=sword,1=potion", "pairs from 0: " .. table.concat(seen, ","))
local e, n = items:GetEnumerator(), 0
while e:MoveNext() do
  n = n + 1
  assert(type(e.Current) == "string")
end
assert(n == 2, "enumerator")
items:Insert(0, "map")
assert(items:IndexOf("map") == 0 and items[1] == "sword", "insert")

local slots = System.Array.New("int", 3)
slots[0] = 7
slots[2] = 9
assert(slots.Length == 3 and slots[1] == 0 and slots[2] == 9, "int array")

local gold = Dictionary.New("string", "int")
gold:Add("alice", 10)
gold:Set("bob", 25)
local ok, v = gold:TryGetValue("bob")
assert(ok == true and v == 25, "TryGetValue hit")
local ok2, v2 = gold:TryGetValue("carol")
assert(ok2 == false and v2 == nil, "TryGetValue miss")
local total, count = 0, 0
for name, amount in pairs(gold) do
  assert(type(name) == "string")
  total, count = total + amount, count + 1
end
assert(total == 35 and count == 2 and #gold == 2, "pairs over a dictionary")
local keys = gold.Keys:ToTable()
table.sort(keys)
assert(table.concat(keys, ",") == "alice,bob" and gold.Values.Count == 2, "keys and values")
assert(gold:Remove("alice") and not gold:ContainsKey("alice") and gold.Count == 1, "dictionary remove")
local byId = Dictionary.New("int", "string")
byId:Set(3, "three")
assert(byId[3] == "three" and byId:ContainsKey(3) and byId:Get(4) == nil, "integer keys")

assert(typeof(Engine.Vector3) == typeof("Engine.Vector3"), "typeof of a class table and of its path")
assert(typeof(Engine.GameObject).Name == "GameObject")
local probe = Engine.GameObject.New("probe")
assert(probe:GetType() == typeof(Engine.GameObject), "GetType")
assert(typeof("int").FullName == "System.Int32")
assert(typeof(Engine.Component):IsAssignableFrom(typeof(Engine.Transform)))
assert(typeof(Engine.RigidbodyType2D).IsEnum, "enums have types too")
assert(typeof("No.Such.Type") == nil and typeof(42) == nil)

assert(System.String.Format("{0} has {1} gold", "bob", 25) == "bob has 25 gold")
local parts = System.String.Split("a,b,c", ",")
assert(parts.Length == 3 and parts[2] == "c")
assert(System.String.Join("-", parts) == "a-b-c" and System.String.Join("+", { 1, 2, 3 }) == "1+2+3")
assert(System.String.IsNullOrEmpty("") and System.String.IsNullOrEmpty(nil) and not System.String.IsNullOrEmpty("x"))

local b64 = System.Convert.ToBase64String("\0\1\255")
assert(b64 == "AAH/" and System.Convert.FromBase64String(b64) == "\0\1\255", "bytes are Lua strings")

local hits = {}
local function a(x) hits[#hits + 1] = "a" .. x end
local function b(x) hits[#hits + 1] = "b" .. x end
notifier.onValue = System.Delegate.Combine(a, b)
notifier:Fire(1)
notifier.onValue = System.Delegate.Remove(notifier.onValue, a)
notifier:Fire(2)
assert(notifier.onValue == b, "what is left is the function itself")
notifier.onValue = System.Delegate.Remove(notifier.onValue, b)
assert(notifier.onValue == nil)
notifier:UseNative()
notifier.onValue = notifier.onValue + a
notifier:Fire(3)
notifier.onValue = notifier.onValue - a
notifier:Fire(4)
notifier.onValue(5)
assert(table.concat(hits, ",") == "a1,b1,b2,a3", table.concat(hits, ","))
assert(notifier.nativeCalls == 3, "the C# handler ran for 3, 4 and 5")
return "ok"
