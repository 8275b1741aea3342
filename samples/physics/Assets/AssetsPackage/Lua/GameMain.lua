-- A small physics sample: five crates with bodies fall on a ground that has only a collider, and
-- stack up. Once every crate has come to rest (its body asleep), the game logs where each one lies,
-- one line a crate, and how many landings it heard; samples/physics/tests checks those lines.
-- Every class and member used here is in docs/lua-api.md.

local Log = CS.Moonshell.Log
local Manager = CS.AssetBundles.AssetBundleManager
local Rigidbody2D = typeof(CS.Moonshell.Rigidbody2D)

GameMain = {}

local sceneLoad   -- the scene's load, until it is done
local crates = {} -- { body = ..., landings = 0 } for Crate1 .. Crate5, once the scene is up
local told = false

function GameMain.Start()
    Log.Info('physics: GameMain.Start()')
    sceneLoad = Manager.Instance:LoadAssetAsync('Scenes/Stack.scene')
end

-- Counts each crate's landings: a collision that began with the ground or another crate.
local function listen(crate, entry)
    crate:AddComponent(typeof(CS.LuaBehaviour)):Initialize({
        OnCollisionEnter2D = function(self, collision)
            local v = collision.relativeVelocity
            if v.x * v.x + v.y * v.y > 0.25 then
                entry.landings = entry.landings + 1
            end
        end,
    })
end

function GameMain.OnLevelWasLoaded()
    for i = 1, 5 do
        local crate = CS.Moonshell.GameObject.Find('Crate' .. i)
        local entry = { name = crate.name, body = crate:GetComponent(Rigidbody2D), landings = 0 }
        crates[i] = entry
        listen(crate, entry)
    end
    Log.Info('physics: five crates falling')
end

local function asleep()
    for _, c in ipairs(crates) do
        if not c.body:IsSleeping() then
            return false
        end
    end
    return true
end

local function report()
    Log.Info(string.format('physics: at rest at frame %d', CS.Moonshell.Time.frameCount))
    for _, c in ipairs(crates) do
        local p = c.body.position
        Log.Info(string.format('physics: %s rests at (%.2f, %.2f) turned %.1f degrees after %d landings',
            c.name, p.x, p.y, c.body.rotation, c.landings))
    end
end

function Update(deltaTime)
    if sceneLoad ~= nil then
        if not sceneLoad:IsDone() then
            return
        end
        CS.SceneAssetLoader.LoadScene(sceneLoad.asset)
        sceneLoad:Dispose()
        sceneLoad = nil
    end
    if not told and #crates == 5 and asleep() then
        told = true
        report()
    end
end

return GameMain
