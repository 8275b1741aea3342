-- The game's two save files in its data folder (--data): the settings and the scores. Each is read once at
-- start and written whole whenever it changes (rapidjson.dump writes beside the file and renames it over).
local json = require('rapidjson')
local Log = CS.Moonshell.Log

local M = {}

-- What a fresh install starts with; a saved value of another type than its default is ignored.
local DEFAULT_SETTINGS = { contentUrl = 'http://127.0.0.1:8642/yard/', music = true, sound = true }
local DEFAULT_SCORES = { best = 0, rounds = 0 }

local function read(name, defaults)
    local path = CS.SaveData.GetPath(name)
    local saved = json.load(path)
    local values = {}
    for key, default in pairs(defaults) do
        -- Not 'a and b or c': a saved false must stay false.
        local v = nil
        if type(saved) == 'table' then v = saved[key] end
        if type(v) == type(default) then values[key] = v else values[key] = default end
    end
    return { path = path, values = values }
end

local settings = read('settings.json', DEFAULT_SETTINGS)
local scores = read('scores.json', DEFAULT_SCORES)

local function write(file)
    local ok, err = json.dump(file.values, file.path, { pretty = true, sort_keys = true })
    if not ok then Log.Warning('demo: cannot save ' .. file.path .. ': ' .. tostring(err)) end
end

M.settings = settings.values
M.scores = scores.values

function M.saveSettings() write(settings) end

-- Counts a finished round; returns true when its score is a new best.
function M.finishRound(score)
    scores.values.rounds = scores.values.rounds + 1
    local best = score > scores.values.best
    if best then scores.values.best = score end
    write(scores)
    Log.Info(string.format('demo: round %d scored %d (best %d), saved %s', scores.values.rounds, score, scores.values.best, scores.path))
    return best
end

return M
