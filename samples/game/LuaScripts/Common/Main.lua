-- Entry module of the sample game. The host requires "Common.Main" first and binds the three tick
-- globals defined here; a global defined later is not seen until the environment starts again.

local frameCount = 0
local fixedSteps = 0

-- Per-frame work of the game's modules: functions of (deltaTime), run in the order added.
FrameHooks = {}

-- Called every frame with the scaled and the unscaled frame time in seconds.
function Update(deltaTime, unscaledDeltaTime)
    frameCount = frameCount + 1
    for _, hook in ipairs(FrameHooks) do hook(deltaTime) end
end

-- Called every frame after all frame updates.
function LateUpdate()
end

-- Called at every fixed step with the step's length in seconds.
function FixedUpdate(fixedDeltaTime)
    fixedSteps = fixedSteps + 1
end

print("Common.Main loaded")
