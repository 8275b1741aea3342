-- The game's main module. The shell runs require('GameMain'), then GameMain.Start(); the global
-- Update(deltaTime) runs every frame after that. Every class under CS is in the Lua API reference
-- (docs/lua-api.md of Moonshell).

local Log = CS.Moonshell.Log
local Input = CS.Moonshell.Input
local KeyCode = CS.Moonshell.KeyCode
local Manager = CS.AssetBundles.AssetBundleManager

GameMain = {}

local sceneLoad   -- the scene's load, until it is done
local player      -- the player's transform, once the scene is up
local speed = 4   -- world units a second

function GameMain.Start()
    Log.Info('GameMain.Start(): the game is up')
    sceneLoad = Manager.Instance:LoadAssetAsync('Scenes/Main.scene')
end

-- Runs inside the scene load, once the scene's objects are there.
function GameMain.OnLevelWasLoaded()
    player = CS.Moonshell.GameObject.Find('Player').transform
    Log.Info('the scene is up: the arrow keys move the player')
end

function Update(deltaTime)
    if sceneLoad ~= nil and sceneLoad:IsDone() then
        local scene = sceneLoad.asset
        sceneLoad:Dispose()
        sceneLoad = nil
        CS.SceneAssetLoader.LoadScene(scene)
    end
    if player == nil then
        return
    end
    local x, y = player:GetLocalPosition()
    local step = speed * deltaTime
    if Input.GetKey(KeyCode.LeftArrow) then x = x - step end
    if Input.GetKey(KeyCode.RightArrow) then x = x + step end
    if Input.GetKey(KeyCode.UpArrow) then y = y + step end
    if Input.GetKey(KeyCode.DownArrow) then y = y - step end
    player:SetLocalPosition(x, y)
end

return GameMain
