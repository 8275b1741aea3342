-- The sample game's main module: loads its scene from a bundle, animates two labels, places sparks
-- made from a template (one more at every click outside the UI), builds an island tile map, counts
-- runs and sparks in a save file, works a small UI (a panel with a title, a click counter wired
-- through a notifier, a grid of icon buttons, a name field), and has a star that answers clicks,
-- touches and a drag through a LuaBehaviour and a notifier, and a comet whose passes over a planet
-- reach a LuaBehaviour as trigger contacts; a music loop plays throughout and each click sounds.
-- The shell runs require('GameMain'), then GameMain.Start(); the global Update runs every frame.
-- Every class and member used here is listed in docs/lua-api.md.

local json = require('rapidjson')
local Log = CS.Moonshell.Log
local Time = CS.Moonshell.Time
local Input = CS.Moonshell.Input
local Object = CS.Moonshell.Object
local Manager = CS.AssetBundles.AssetBundleManager
local TextLabel = CS.Moonshell.TextLabel               -- lookups take the class, or its typeof:
local SpriteRenderer = typeof(CS.Moonshell.SpriteRenderer)
local Greeting = require('hello.greeting')
local Motion = require('hello.motion')
local Menu = require('hello.menu')
local Star = require('hello.star')
local Comet = require('hello.comet')
local Map = CS.SuperMapUtils.Instance

GameMain = {}

local loads = {}               -- asset loads in progress: { loader = ..., done = function(asset) }
local title, clock, hint, moon -- the scene's objects, once it is loaded
local spark                    -- the spark template, once loaded
local sparks, placed = 0, false
local elapsed = 0
local island                   -- the tile map's "ground", once built
local sfx, click               -- the source that plays the click at every press outside the UI, and its clip

-- The save file lives in the game's data folder (--data); it is absent on the first run.
local savePath = CS.SaveData.GetPath('hello.json')
local save = json.load(savePath) or { runs = 0, sparks = 0 }

-- Starts loading an asset; done(asset) runs in the frame it is there.
local function load(path, done)
    loads[#loads + 1] = { loader = Manager.Instance:LoadAssetAsync(path), done = done }
end

local function placeSpark(x, y)
    local go = Object.Instantiate(spark)
    go.transform.position = { x = x, y = y, z = 0 }
    sparks = sparks + 1
end

function GameMain.Start()
    save.runs = save.runs + 1
    Log.Info('hello: GameMain.Start() at frame ' .. Time.frameCount .. ', run ' .. save.runs)
    load('Scenes/Hello.scene', function(scene) CS.SceneAssetLoader.LoadScene(scene) end)
    load('Scenes/Spark.template', function(template) spark = template end)
    -- A music loop on a kept object (it plays on across the scene load), and a click for presses.
    load('Audio/music.ogg', function(clip)
        local speaker = CS.Moonshell.GameObject('Music')
        Object.DontDestroyOnLoad(speaker)
        local music = speaker:AddComponent(typeof(CS.Moonshell.AudioSource))
        music.clip, music.loop, music.volume = clip, true, 0.4
        music:Play()
        sfx = speaker:AddComponent(typeof(CS.Moonshell.AudioSource))
    end)
    load('Audio/click.ogg', function(clip) click = clip end)
    -- The island's tile sprites load from the tile atlas in the background.
    Map:CreateGround('grass,water,sand')
end

-- Builds the island once the scene is up (a scene load would replace it) and its sprites have arrived.
local function buildIsland()
    Map:CreateTiledMap(require('maps.island'))
    island = CS.Moonshell.GameObject.Find('ground')
    island.transform.position = { x = -4, y = -2.4, z = 0 }
    Log.Info(string.format('hello: island of %d tiles, x from %.2f to %.2f', island.transform.childCount, _MAP_LEFT, _MAP_RIGHT))
    Log.Info('hello: island spawns ' .. Map:getObjectInfo()['Spawns'])
end

function Update(deltaTime, unscaledDeltaTime)
    elapsed = elapsed + deltaTime
    for i = #loads, 1, -1 do
        local l = loads[i]
        if l.loader:IsDone() then
            table.remove(loads, i)
            local asset = l.loader.asset
            l.loader:Dispose()
            l.done(asset)
        end
    end
    Menu.update()
    if moon ~= nil then
        Motion.update()
    end
    if title == nil then
        return
    end
    if island == nil and Map:getTiledStore() == 3 then
        buildIsland()
    end
    title.transform.localPosition = { x = math.sin(elapsed * 1.5) * 1.5, y = 1, z = 0 }
    -- World labels turn and scale with their object, like sprites.
    title.transform.localEulerAngles = { x = 0, y = 0, z = math.sin(elapsed * 2) * 6 }
    if moon ~= nil then
        moon.transform.localEulerAngles = { x = 0, y = 0, z = -elapsed * 20 }
        -- While the mouse button (or a finger) is held the moon lights up through its material.
        if Input.GetMouseButton(0) then
            CS.ShaderController.lighting(moon)
        else
            CS.ShaderController.recorveLighting(moon)
        end
    end
    if spark ~= nil and not placed then
        placed = true
        for i = 0, 2 do placeSpark(2 + i * 0.9, 1.6 - i * 0.5) end
        Comet.launch(Object.Instantiate(spark), Object.Instantiate(spark))
    end
    if spark ~= nil and Input.GetMouseButtonDown(0) and not CS.Moonshell.UI.UI.IsPointerOverUI(Input.mousePosition) then
        local p = CS.Moonshell.Camera.main:ScreenToWorldPoint(Input.mousePosition)
        placeSpark(p.x, p.y)
        if sfx ~= nil and click ~= nil then sfx:PlayOneShot(click) end
    end
    clock:GetComponent(TextLabel).text = string.format('%.1f s, frame %d, %d sparks (run %d, %d before)',
        elapsed, Time.frameCount, sparks, save.runs, save.sparks)
end

function GameMain.OnLevelWasLoaded()
    local scene = CS.Moonshell.SceneManager.GetActiveScene()
    Log.Info('hello: scene ' .. scene.name .. ' loaded')
    title = CS.Moonshell.GameObject.Find('Title')
    clock = CS.Moonshell.GameObject.Find('Clock')
    hint = CS.Moonshell.GameObject.Find('Hint')
    moon = CS.Moonshell.GameObject.Find('Moon')
    if moon ~= nil then
        local sprite = moon:GetComponent(SpriteRenderer).sprite
        Log.Info('hello: moon sprite ' .. sprite.name .. ' ' .. sprite.texture.width .. 'x' .. sprite.texture.height)
    end
    local star = CS.Moonshell.GameObject.Find('Star')
    if star ~= nil then
        Log.Info('hello: star sprite ' .. star:GetComponent(SpriteRenderer).sprite.name .. ' from the atlas')
        Star.attach(star)
    end
    if title ~= nil then
        title:GetComponent(TextLabel).text = Greeting.text()
    end
    if moon ~= nil and clock ~= nil then
        Motion.start(moon, clock)
    end
    Menu.setup(function(name)
        title:GetComponent(TextLabel).text = 'Hello, ' .. name .. '!'
    end)
    -- The hint goes after three seconds of game time.
    CS.CoroutineTool.Instance:Invoke(function()
        if hint ~= nil and not hint.IsDestroyed then
            hint:GetComponent(TextLabel).text = ''
            Log.Info('hello: hint hidden at ' .. string.format('%.1f', elapsed) .. ' s')
        end
    end, 3)
    -- The hero idles, then walks in its blue skin; its step events reach Lua through SpineManager.
    local hero = CS.Moonshell.GameObject.Find('Hero')
    if hero ~= nil then
        local Spine = CS.SpineManager
        local steps = 0
        Spine.RegisterAnimationCallback(hero, nil, function(go, animation, foot)
            steps = steps + 1
            if steps <= 2 then Log.Info('hello: ' .. go.name .. ' ' .. animation .. ' step ' .. foot) end
        end)
        Log.Info(string.format('hello: hero is %.2f x %.2f units', Spine.GetSize(hero).x, Spine.GetSize(hero).y))
        CS.CoroutineTool.Instance:Invoke(function()
            Spine.Skin(hero, 'blue')       -- a fresh animator: register again after a skin change
            Spine.RegisterAnimationCallbackV2(hero, nil, function(go, animation, foot)
                steps = steps + 1
                if steps <= 2 then Log.Info('hello: ' .. go.name .. ' ' .. animation .. ' step ' .. foot) end
            end)
            Spine.Play(hero, 'walk', true)
            Log.Info('hello: hero plays ' .. Spine.AnimateName(hero) .. ' in skin ' .. Spine.SkinName(hero))
        end, 1)
    end
    -- The panel's mascot is a UI skeleton: it walks from the start.
    local mascot = CS.Moonshell.GameObject.Find('Mascot')
    if mascot ~= nil then CS.SpineManager.UIPlay(mascot, 'walk', true) end
    -- The frame rate, top right, drawn over the scene in the GUI pass.
    CS.Moonshell.GameObject('FPS'):AddComponent(typeof(CS.FPS))
end

function GameMain.OnApplicationPrePause() Log.Info('hello: paused') end
function GameMain.OnApplicationAfterFocus() Log.Info('hello: resumed') end
function GameMain.OnApplicationPreFocus() Log.Info('hello: focus gained') end
function GameMain.OnApplicationAfterPause() Log.Info('hello: focus lost') end

function GameMain.OnApplicationQuit()
    Log.Info('hello: quit after ' .. Time.frameCount .. ' frames')
    save.sparks = save.sparks + sparks
    local ok, err = json.dump(save, savePath, { pretty = true, sort_keys = true })
    Log.Info(ok and ('hello: saved ' .. savePath) or ('hello: cannot save: ' .. err))
end

return GameMain
