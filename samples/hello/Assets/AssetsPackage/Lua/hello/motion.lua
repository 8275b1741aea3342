-- Motion in the sample: tweens on the moon and the clock, a draggable moon, and a two-finger pinch.
local Log = CS.Moonshell.Log
local Input = CS.Moonshell.Input
local T = CS.AnimateTween

local M = {}

-- ExtDrag reads this every frame; true would freeze every drag.
BID_MOVED = false

local moonDrag = {}
function moonDrag.DragBegin(self, moon, at)
    Log.Info(string.format('hello: moon grabbed at (%.2f, %.2f)', at.x, at.y))
end
function moonDrag.DragEnded(self, moon, at, stayed)
    Log.Info('hello: moon released' .. (stayed and ' where it was pressed' or ''))
end

function M.start(moon, clock)
    -- The moon breathes for ever; the clock fades in and out three times.
    T.PingPang(T.scaleTo(moon, { x = 1.7, y = 1.7 }, 1.2), 0)
    T.PingPang(T.alphaTo(clock, 0.35, 0.6), 3)
    T.delayCall(moon, 1, function() Log.Info('hello: the moon has breathed for a second') end)
    local drag = moon:AddComponent(typeof(CS.ExtDrag))
    drag:Initialize(moonDrag)
    drag.bidEnded = false -- glide on after a throw
end

-- Two fingers pinch the camera (on the desktop: hold the second-finger key while dragging).
function M.update()
    local camera = CS.CameraUtils.Instance
    if Input.touchCount == 2 then
        if camera.begin then camera:MoveCamera() else camera:MoveCameraBegin() end
    elseif camera.begin then
        camera:MoveCameraEnded()
    end
end

return M
