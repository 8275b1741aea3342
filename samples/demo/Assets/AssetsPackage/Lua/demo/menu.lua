-- The game's UI, all in the scene's canvas: the top bar (score, best, news, a menu button), the menu
-- (play, settings, quit) and the settings panel (music, sound, the content address). Every button's click
-- reaches one notifier on the canvas, named by the text its binding gives; this module turns those names
-- into the actions the game hands it.
local Log = CS.Moonshell.Log
local GameObject = CS.Moonshell.GameObject
local Notifier = CS.LuaNotifier
local T = CS.AnimateTween
local Text = typeof(CS.Moonshell.UI.Text)
local TextField = typeof(CS.Moonshell.UI.TextField)

local M = {}

local menu, settings, score, best, news, menuBest, music, sound, url

local function find(name) return GameObject.Find(name) end
local function label(go) return go:GetComponent(Text) end
local function onOff(on) return on and 'on' or 'off' end

-- Wires the scene's UI to the actions: play(), quit(), music(on), sound(on), address(url) and click().
function M.setup(values, actions)
    menu, settings = find('MenuPanel'), find('SettingsPanel')
    score, best, news = label(find('Score')), label(find('Best')), label(find('News'))
    menuBest = label(find('MenuBest'))
    music = label(find('MusicButton').transform:Find('Label').gameObject)
    sound = label(find('SoundButton').transform:Find('Label').gameObject)
    url = find('UrlField'):GetComponent(TextField)
    url.text = values.contentUrl
    music.text, sound.text = 'Music: ' .. onOff(values.music), 'Sound: ' .. onOff(values.sound)
    settings:SetActive(false)

    local handlers = {
        play = function() M.showMenu(false); actions.play() end,
        menu = function() M.showMenu(not menu.activeSelf) end,
        settings = function() menu:SetActive(false); settings:SetActive(true) end,
        back = function() settings:SetActive(false); menu:SetActive(true) end,
        quit = function() actions.quit() end,
        music = function()
            values.music = not values.music
            music.text = 'Music: ' .. onOff(values.music)
            actions.music(values.music)
        end,
        sound = function()
            values.sound = not values.sound
            sound.text = 'Sound: ' .. onOff(values.sound)
            actions.sound(values.sound)
        end,
    }
    find('UI'):GetComponent(typeof(Notifier)):AddListener(Notifier.KEY_ONCLICK, function(record)
        local name = record:get('text')
        local handler = handlers[name]
        if handler == nil then return end
        Log.Info('demo: ' .. name .. ' pressed')
        actions.click()
        handler()
    end)
    url.onSubmit:AddListener(function(text)
        if text ~= '' then actions.address(text) end
    end)
end

function M.showMenu(shown)
    menu:SetActive(shown)
    if shown then settings:SetActive(false) end
end

function M.setScore(points, pop)
    score.text = string.format('Score %d', points)
    if pop then T.PingPang(T.scaleTo(score.gameObject, { x = 1.25, y = 1.25 }, 0.1), 1) end
end

function M.setBest(points)
    best.text = string.format('Best %d', points)
    menuBest.text = string.format('Best score %d', points)
end

function M.setNews(text) news.text = text end

return M
