-- Sound as a game plays it: a one-second click clip on a source, played, paused, resumed, stopped,
-- looped, muted and turned down; the source's time follows the frames (20 ms each).
local function near(a, b, e) return math.abs(a - b) < (e or 1e-3) end

local clip = Engine.AudioClip.Create("click", 22050, 1, 22050)
assert(clip.name == "click" and clip.channels == 1 and clip.frequency == 22050 and clip.samples == 22050)
assert(near(clip.length, 1), "22050 samples at 22050 Hz")

local speaker = Engine.GameObject.New("Speaker")
local source = speaker:AddComponent("AudioSource")
source.playOnAwake = false
source.clip = clip
assert(source.clip == clip and not source.isPlaying)

source:Play()
assert(source.isPlaying)
Test.Hooks.Frames(10)
assert(near(source.time, 0.2, 0.021), "a fifth of a second in: " .. source.time)

source:Pause()
local paused = source.time
Test.Hooks.Frames(10)
assert(not source.isPlaying and near(source.time, paused), "paused time stands still")
source:UnPause()
Test.Hooks.Frames(5)
assert(source.isPlaying and source.time > paused, "resumed")

-- Played to its end, a clip stops by itself; a looping one wraps around.
Test.Hooks.Frames(60)
assert(not source.isPlaying, "the clip ended")
source.loop = true
source:Play()
Test.Hooks.Frames(60)
assert(source.isPlaying and source.time < 0.5, "looped back: " .. source.time)

source.volume = 0.25
source.mute = true
assert(near(source.volume, 0.25) and source.mute)
source.volume = 3
assert(source.volume <= 1, "volume is at most 1")
source:Stop()
assert(not source.isPlaying and near(source.time, 0), "stopped at the start")

-- Switching the speaker off stops its sound.
source:Play()
source.enabled = false
assert(not source.isPlaying)
return "ok"
