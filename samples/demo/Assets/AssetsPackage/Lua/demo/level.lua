-- The round's layout: which pieces start where and which cell each belongs on. The built-in yard is used until
-- the content server (the "contentUrl" setting) answers with its level.json; a level it sends that does not
-- check out is reported and the built-in one stays.
local json = require('rapidjson')
local Log = CS.Moonshell.Log
local Net = CS.NetworkManager

local M = {}

-- The pieces the sprite atlas has, and the cells of the yard a piece may start on or belong to.
local SPRITES = { block = true, table = true, stool = true, pillar = true, post = true, well = true }
local MIN_CELL, MAX_CELL, MAX_PIECES = -4, 14, 8

local BUILT_IN = {
    news = 'Offline: the built-in yard',
    pieces = {
        { sprite = 'table', from = { 12, -1 }, to = { 5, 3 } },
        { sprite = 'stool', from = { 12, 1 }, to = { 0, 5 } },
        { sprite = 'pillar', from = { 11, 3 }, to = { 1, 6 } },
    },
}

M.current = BUILT_IN

local REQUEST_ID = 32
local listening = false
local onChange

-- Returns nil when the level is usable, else what is wrong with it.
local function check(level)
    if type(level) ~= 'table' then return 'the answer is not a JSON object' end
    if level.news ~= nil and type(level.news) ~= 'string' then return '"news" is not a text' end
    local pieces = level.pieces
    if type(pieces) ~= 'table' or #pieces == 0 or #pieces > MAX_PIECES then
        return '"pieces" is not a list of 1 to ' .. MAX_PIECES .. ' pieces'
    end
    for i, p in ipairs(pieces) do
        if type(p) ~= 'table' or not SPRITES[p.sprite] then return 'piece ' .. i .. ' names no known sprite' end
        for _, key in ipairs({ 'from', 'to' }) do
            local cell = p[key]
            if type(cell) ~= 'table' or #cell ~= 2 then return 'piece ' .. i .. ': "' .. key .. '" is not a cell [column, row]' end
            for _, n in ipairs(cell) do
                if math.type(n) ~= 'integer' or n < MIN_CELL or n > MAX_CELL then
                    return 'piece ' .. i .. ': "' .. key .. '" is not a cell of the yard (whole numbers ' .. MIN_CELL .. ' to ' .. MAX_CELL .. ')'
                end
            end
        end
    end
    return nil
end

local function completed(_, record)
    if record:get('requestId') ~= REQUEST_ID then return end
    local code, body = record:get('responseCode'), record:get('responseBody')
    local why
    if record:get('error') ~= nil then
        why = 'no answer (' .. tostring(record:get('error')) .. ')'
    elseif code ~= 200 then
        why = 'the server answered ' .. tostring(code)
    else
        local level, err = json.decode(body or '')
        if level == nil then why = 'the answer is not JSON: ' .. tostring(err) else why = check(level) end
        if why == nil then
            level.news = level.news or ''
            M.current = level
            Log.Info('demo: content fetched, ' .. #level.pieces .. ' pieces: ' .. level.news)
            if onChange then onChange(level) end
            return
        end
    end
    Log.Warning('demo: content not used: ' .. why .. '; playing the built-in yard')
    M.current = BUILT_IN
    if onChange then onChange(BUILT_IN) end
end

-- Asks the content server for its level; changed(level) runs when the answer (or the fallback) is in.
function M.fetch(baseUrl, changed)
    onChange = changed
    local net = Net.Instance
    if not listening then
        net:AddListener(Net.kOnRequestCompleted, completed, M)
        listening = true
    end
    local url = baseUrl
    if url:sub(-1) ~= '/' then url = url .. '/' end
    Log.Info('demo: fetching ' .. url .. 'level.json')
    net:Get(url .. 'level.json', { Accept = 'application/json' }, REQUEST_ID, 5)
end

-- Where cell (c, r) of the isometric ground has its centre, in world units (the ground at the origin).
function M.cellCentre(c, r)
    return 64 * (c - r) / 200, -32 * (c + r + 1) / 200
end

return M
