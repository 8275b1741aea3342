-- The star: a LuaBehaviour bound to it counts clicks on its collider and notices what touches it;
-- its notifier, which the scene wires to the star's drag gesture, lets a finger (or the mouse) move it.
local Log = CS.Moonshell.Log
local Notifier = CS.LuaNotifier

local Star = { __name__ = 'star', clicks = 0 }

function Star:Start()
    Log.Info('hello: the star listens (' .. self.luaBehaviour.behaviourName .. ')')
end

-- A press on the star's circle collider.
function Star:OnMouseDown()
    self.clicks = self.clicks + 1
    self.transform.localEulerAngles = { x = 0, y = 0, z = self.clicks * 15 }
    Log.Info('hello: star clicked ' .. self.clicks .. ' times')
end

-- Another collider began to overlap the star's trigger (the moon, dragged onto it).
function Star:OnTriggerEnter2D(other)
    Log.Info('hello: the star touched the ' .. other.name)
end

function Star:OnDragged(record)
    local p = record:get('touchPoint')
    self.transform.position = { x = p.x, y = p.y, z = 0 }
end

function Star:OnDropped(record)
    local p = record:get('screenPoint')
    Log.Info(string.format('hello: star dropped at pixel (%d, %d)', p.x, p.y))
end

local M = {}

function M.attach(star)
    star:AddComponent(typeof(CS.LuaBehaviour)):Initialize(Star)
    local notifier = star:GetComponent(Notifier)
    notifier:AddListener(Notifier.EASYTOUCH_ONDRAG, Star.OnDragged, Star)
    notifier:AddListener(Notifier.EASYTOUCH_ONDRAGEND, Star.OnDropped, Star)
end

return M
