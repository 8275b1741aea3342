-- A comet that flies to and fro across a planet at the top right. The planet's trigger collider hears the
-- comet arrive (OnTriggerEnter2D), counts the physics steps it stays (OnTriggerStay2D) and hears it
-- leave (OnTriggerExit2D); both are copies of the spark template with colliders added from Lua.
local Log = CS.Moonshell.Log
local M = {}

local Planet = { __name__ = 'planet', passes = 0, steps = 0 }

function Planet:OnTriggerEnter2D(other)
    self.steps = 0
end

function Planet:OnTriggerStay2D(other)
    self.steps = self.steps + 1
end

function Planet:OnTriggerExit2D(other)
    self.passes = self.passes + 1
    -- self.collision is the comet's collider; other is its object.
    local collider = self.collision
    Log.Info(string.format('hello: the %s crossed the planet (pass %d, %d physics steps, radius %.2f)',
        other.name, self.passes, self.steps, collider.radius))
end

-- Makes the planet and the comet from two copies of the spark template.
function M.launch(planet, comet)
    local Circle = CS.Moonshell.CircleCollider2D
    planet.name = 'Planet'
    planet.transform.position = { x = 5, y = 3.2, z = 0 }
    planet.transform.localScale = { x = 2, y = 2, z = 1 }
    planet:AddComponent(Circle).isTrigger = true
    -- The collider is found again by its class, as any component is: GetComponent(CS.X) or GetComponent(typeof(CS.X)).
    planet:GetComponent(Circle).radius = 0.12
    planet:AddComponent(CS.LuaBehaviour):Initialize(Planet)

    comet.name = 'comet'
    comet.transform.position = { x = 3.4, y = 3.2, z = 0 }
    comet:AddComponent(Circle).radius = 0.1
    local T = CS.AnimateTween
    T.PingPang(T.moveTo(comet, { x = 6.6, y = 3.2 }, 1.5), 0)
end

return M
