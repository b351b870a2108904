-- Small helpers shared by the sample game's scripts.
local Util = {}

function Util.Greeting(name)
    return string.format("Hello, %s!", name)
end

function Util.Clamp(value, low, high)
    if value < low then return low end
    if value > high then return high end
    return value
end

function Util.Split(text, separator)
    local parts = {}
    for piece in string.gmatch(text, "([^" .. separator .. "]*)") do
        parts[#parts + 1] = piece
    end
    return parts
end

return Util
