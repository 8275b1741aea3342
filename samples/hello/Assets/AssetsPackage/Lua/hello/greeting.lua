-- A second module, found by the shell's loader as Lua/hello/greeting.lua.bytes.
local rapidjson = require('rapidjson')

local M = {}

function M.text()
    local message = rapidjson.decode('{"text": "Hello from Lua"}')
    return message.text
end

return M
