-- The sample game's main module: loads its scene from a bundle, then animates two labels.
-- The shell runs require('GameMain'), then GameMain.Start(); the global Update runs every frame.

local Log = CS.Moonshell.Log
local Time = CS.Moonshell.Time
local TextLabel = typeof(CS.Moonshell.TextLabel)
local SpriteRenderer = typeof(CS.Moonshell.SpriteRenderer)
local Greeting = require('hello.greeting')
local Motion = require('hello.motion')

GameMain = {}

local sceneLoad      -- the asset load of the scene, until it is done
local title, clock   -- the scene's labels, once it is loaded
local moon           -- the scene's sprite
local elapsed = 0

function GameMain.Start()
    Log.Info('hello: GameMain.Start() at frame ' .. Time.frameCount)
    sceneLoad = CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('Scenes/Hello.scene')
end

function Update(deltaTime, unscaledDeltaTime)
    elapsed = elapsed + deltaTime
    if sceneLoad ~= nil and sceneLoad:IsDone() then
        local scene = sceneLoad.asset
        sceneLoad:Dispose()
        sceneLoad = nil
        CS.SceneAssetLoader.LoadScene(scene)
    end
    if moon ~= nil then
        Motion.update()
    end
    if title ~= nil then
        title.transform.localPosition = { x = math.sin(elapsed * 1.5) * 1.5, y = 1, z = 0 }
        if moon ~= nil then
            moon.transform.localEulerAngles = { x = 0, y = 0, z = -elapsed * 20 }
        end
        clock:GetComponent(TextLabel).text = string.format('%.1f s, frame %d', elapsed, Time.frameCount)
    end
end

function GameMain.OnLevelWasLoaded()
    local scene = CS.Moonshell.SceneManager.GetActiveScene()
    Log.Info('hello: scene ' .. scene.name .. ' loaded')
    title = CS.Moonshell.GameObject.Find('Title')
    clock = CS.Moonshell.GameObject.Find('Clock')
    moon = CS.Moonshell.GameObject.Find('Moon')
    if moon ~= nil then
        local sprite = moon:GetComponent(SpriteRenderer).sprite
        Log.Info('hello: moon sprite ' .. sprite.name .. ' ' .. sprite.texture.width .. 'x' .. sprite.texture.height)
    end
    if title ~= nil then
        title:GetComponent(TextLabel).text = Greeting.text()
    end
    if moon ~= nil and clock ~= nil then
        Motion.start(moon, clock)
    end
end

function GameMain.OnApplicationPrePause() Log.Info('hello: paused') end
function GameMain.OnApplicationAfterFocus() Log.Info('hello: resumed') end
function GameMain.OnApplicationPreFocus() Log.Info('hello: focus gained') end
function GameMain.OnApplicationAfterPause() Log.Info('hello: focus lost') end
function GameMain.OnApplicationQuit() Log.Info('hello: quit after ' .. Time.frameCount .. ' frames') end

return GameMain
