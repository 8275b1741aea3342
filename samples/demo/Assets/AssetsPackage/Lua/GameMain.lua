-- Yard Keeper, the demo game: an isometric yard built from the map editor's export, a keeper (an imported
-- skeleton) walking it, and pieces of furniture to drag onto their glowing cells. The menu, the score and
-- the settings are the scene's UI, its clicks reaching Lua through a notifier; the music and the clicks are
-- AudioSources; F12 saves a screenshot and the best score is kept in the data folder; the layout of the
-- round comes from the content server named by the "contentUrl" setting (the built-in yard without one).
-- Every class and member used here is in docs/lua-api.md.
local Log = CS.Moonshell.Log
local Input = CS.Moonshell.Input
local KeyCode = CS.Moonshell.KeyCode
local Object = CS.Moonshell.Object
local Manager = CS.AssetBundles.AssetBundleManager
local Spine = CS.SpineManager
local T = CS.AnimateTween
local Map = CS.SuperMapUtils.Instance
local Store = require('demo.store')
local Level = require('demo.level')
local Round = require('demo.round')
local Menu = require('demo.menu')

GameMain = {}

local loads = {}             -- asset loads in progress: { loader, done(asset) }
local assets = {}            -- what the round needs: the piece and target templates, the piece atlas
local clips = {}             -- the sound clips by name
local speaker, sfx           -- the music's source and the one that plays the clicks
local keeper                 -- the skeleton that walks the yard
local ready = false          -- the scene, the ground and the round's assets are all in
local shots = 0

local function load(path, done)
    loads[#loads + 1] = { loader = Manager.Instance:LoadAssetAsync(path), done = done }
end

local function play(name)
    if Store.settings.sound and sfx ~= nil and clips[name] ~= nil then sfx:PlayOneShot(clips[name], 0.8) end
end

local function applyMusic(on)
    if speaker == nil then return end
    -- The music fades rather than stopping, so it comes back where it was.
    T.valueTo(speaker.gameObject, speaker.volume, on and 0.35 or 0, 0.4, function(v) speaker.volume = v end)
end

function GameMain.Start()
    Log.Info('demo: GameMain.Start() at frame ' .. CS.Moonshell.Time.frameCount)
    load('Scenes/Yard.scene', function(scene) CS.SceneAssetLoader.LoadScene(scene) end)
    load('Scenes/Piece.template', function(t) assets.piece = t end)
    load('Scenes/Target.template', function(t) assets.target = t end)
    load('Sprites/pieces.spriteatlas', function(a) assets.atlas = a end)
    load('Audio/click.ogg', function(c) clips.pick, clips.drop, clips.click = c, c, c end)
    load('Audio/music.ogg', function(clip)
        -- A kept object, so the music plays on across the scene load.
        local go = CS.Moonshell.GameObject('Music')
        Object.DontDestroyOnLoad(go)
        speaker = go:AddComponent(typeof(CS.Moonshell.AudioSource))
        speaker.clip, speaker.loop, speaker.volume = clip, true, Store.settings.music and 0.35 or 0
        speaker:Play()
        sfx = go:AddComponent(typeof(CS.Moonshell.AudioSource))
    end)
    -- An empty address means no content server: the built-in yard, until one is entered in the settings.
    if Store.settings.contentUrl ~= '' then
        Level.fetch(Store.settings.contentUrl, function(level) if Menu.ready then Menu.setNews(level.news) end end)
    end
end

-- The keeper paces the back of the yard, turning to face its way at each end.
local WALK = { { 2.1, -1.3 }, { 0.9, -0.7 } }
local function walk(leg)
    local to = WALK[leg]
    local x = keeper.transform:GetPosition()
    Spine.FlipX(keeper, to[1] < x)
    local h = T.moveTo(keeper, { x = to[1], y = to[2] }, 2.2)
    T.setCallBack(h, function() walk(leg % #WALK + 1) end)
end

local function cheer()
    Spine.Play(keeper, 'jump', false)
    T.delayCall(keeper, 1.2, function() Spine.Play(keeper, 'walk', true) end)
end

local actions = {
    play = function() if ready then Round.start(Level.current); Menu.setScore(0, false) end end,
    quit = function() os.exit(0) end,
    music = function(on) Store.saveSettings(); applyMusic(on) end,
    sound = function() Store.saveSettings() end,
    address = function(url)
        Store.settings.contentUrl = url
        Store.saveSettings()
        Menu.setNews('Fetching ' .. url)
        Level.fetch(url, function(level) Menu.setNews(level.news) end)
    end,
    click = function() play('click') end,
}

local hooks = {
    scored = function(points, total) Menu.setScore(total, true) end,
    finished = function(total)
        if Store.finishRound(total) then Menu.setNews('A new best: ' .. total .. '!') else Menu.setNews('Yard done: ' .. total) end
        Menu.setBest(Store.scores.best)
        cheer()
        T.delayCall(2, function() Menu.showMenu(true) end)
    end,
    sound = play,
}

function GameMain.OnLevelWasLoaded()
    Map:CreateTiledMap(require('maps.yard'))
    Log.Info(string.format('demo: yard of %d tiles', CS.Moonshell.GameObject.Find('ground').transform.childCount))
    keeper = CS.Moonshell.GameObject.Find('Keeper')
    Spine.Play(keeper, 'walk', true)
    walk(1)
    Menu.setup(Store.settings, actions)
    Menu.ready = true
    Menu.setBest(Store.scores.best)
    Menu.setNews(Level.current.news)
end

local function screenshot()
    shots = shots + 1
    local path = CS.SaveData.GetPath(string.format('screenshots/yard-%d.jpg', shots))
    local screen = CS.Moonshell.Screen
    CS.ScreenshotTool.CaptureSceneRect(path, { x = 0, y = 0, width = screen.width, height = screen.height }, function(texture)
        Log.Info(string.format('demo: screenshot %dx%d saved to %s', texture.width, texture.height, path))
    end)
end

function Update(deltaTime)
    for i = #loads, 1, -1 do
        local l = loads[i]
        if l.loader:IsDone() then
            table.remove(loads, i)
            local asset = l.loader.asset
            l.loader:Dispose()
            l.done(asset)
        end
    end
    if not ready and Menu.ready and assets.piece and assets.target and assets.atlas then
        ready = true
        Round.setup(assets, hooks)
        Log.Info('demo: ready at frame ' .. CS.Moonshell.Time.frameCount)
    end
    if ready then Round.update() end
    if Input.GetKeyDown(KeyCode.F12) then screenshot() end
end

function GameMain.OnApplicationQuit()
    Log.Info('demo: quit after ' .. CS.Moonshell.Time.frameCount .. ' frames')
end

return GameMain
