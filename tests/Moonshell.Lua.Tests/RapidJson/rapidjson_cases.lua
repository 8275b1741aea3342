-- Round trips and malformed inputs of the "rapidjson" module. Each case raises on failure.
local json = require('rapidjson')
local cases = {}

local function eq(a, b, what)
  if a ~= b then error((what or 'value') .. ': expected ' .. tostring(b) .. ', got ' .. tostring(a), 2) end
end

cases.module_fields = function()
  eq(json._NAME, 'rapidjson')
  eq(type(json._VERSION), 'string')
  eq(type(json.null), 'userdata')
end

cases.decode_kinds = function()
  local v = json.decode('{"i": 1, "n": -9223372036854775808, "f": 1.5, "e": 1e2, "t": true, "z": null, "a": [1, "x"], "o": {}}')
  eq(math.type(v.i), 'integer')
  eq(v.n, math.mininteger)
  eq(math.type(v.f), 'float')
  eq(math.type(v.e), 'float')
  eq(v.t, true)
  eq(v.z, json.null)
  eq(json.isarray(v.a), true)
  eq(json.isobject(v), true)
  eq(json.isobject(v.o), true)
  eq(json.isarray(v.o), false)
  eq(v.a[2], 'x')
  eq(json.decode('18446744073709551615'), 18446744073709551615.0)
end

cases.floats_round_trip_exactly = function()
  for _, x in ipairs({ 0.1, 1 / 3, -0.0, 1e300, 5e-324, 2.2250738585072014e-308, 123456.789, 2 ^ 63, -1.5e-7 }) do
    local back = json.decode(json.encode(x))
    eq(math.type(back), 'float', 'kind of ' .. tostring(x))
    eq(string.pack('d', back), string.pack('d', x), 'bits of ' .. tostring(x))
  end
  for _, n in ipairs({ 0, -1, math.maxinteger, math.mininteger, 2 ^ 53 | 1 }) do
    local back = json.decode(json.encode(n))
    eq(math.type(back), 'integer')
    eq(back, n)
  end
end

cases.strings_keep_zeros_and_utf8 = function()
  local s = 'a\0b\1\31"\\/\t\n ünï 日本 😀'
  eq(json.decode(json.encode(s)), s)
  eq(json.encode('a\0b'), '"a\\u0000b"')
  eq(json.decode('"\\u00fc\\ud83d\\ude00"'), 'ü😀')
  local t = json.decode(json.encode({ ['k\0ey'] = 'v\0' }))
  eq(t['k\0ey'], 'v\0')
end

cases.tables_round_trip = function()
  local src = { list = { 1, 2.5, 'three', true, json.null }, map = { a = { b = { c = 'deep' } } }, empty = json.array() }
  local back = json.decode(json.encode(src))
  eq(back.list[3], 'three')
  eq(back.list[5], json.null)
  eq(back.map.a.b.c, 'deep')
  eq(json.isarray(back.empty), true)
  eq(json.encode(json.decode('{"a":[],"b":{}}'), { sort_keys = true }), '{"a":[],"b":{}}')
end

cases.arrays_and_objects = function()
  eq(json.encode({ 1, 2, 3 }), '[1,2,3]')
  eq(json.encode({}), '{}')
  eq(json.encode({}, { empty_table_as_array = true }), '[]')
  eq(json.encode(json.array({})), '[]')
  eq(json.encode(json.object({})), '{}')
  eq(json.encode({ [1] = 'a', [3] = 'c' }, { sort_keys = true }), '{"1":"a","3":"c"}')
  eq(json.encode(json.array({ 1, nil, 3 })), '[1,null,3]')
  eq(json.isarray(json.array()), true)
  eq(json.isobject({}), false)
end

cases.sorted_and_pretty = function()
  eq(json.encode({ b = 1, a = 2, c = { z = 1, y = 2 } }, { sort_keys = true }), '{"a":2,"b":1,"c":{"y":2,"z":1}}')
  local pretty = json.encode({ a = { 1 } }, { pretty = true })
  eq(pretty, '{\n    "a": [\n        1\n    ]\n}')
end

cases.invalid_json_gives_nil_and_offset = function()
  for text, offset in pairs({ ['[1,]'] = 3, ['{"a" 1}'] = 5, ['tru'] = 3, ['[1] x'] = 4, [''] = 0, ['"abc'] = 4, ['01'] = 1 }) do
    local v, msg = json.decode(text)
    eq(v, nil, 'value for ' .. text)
    assert(msg:find('at byte offset ' .. offset, 1, true), 'message for ' .. text .. ': ' .. msg)
  end
  local v, msg = json.decode('[1]\0[2]')
  eq(v, nil)
  assert(msg:find('zero byte', 1, true), msg)
  local ok = pcall(json.decode, nil)
  eq(ok, false)
end

cases.encode_errors = function()
  local loop = {}
  loop.self = loop
  for _, bad in ipairs({ loop, { { { loop } } }, math.huge, -math.huge, 0 / 0, { x = 0 / 0 }, print, coroutine.create(print) }) do
    local ok, msg = pcall(json.encode, bad)
    eq(ok, false, 'encoding ' .. tostring(bad))
    assert(type(msg) == 'string' and msg:find('cannot encode'), msg)
  end
  local shared = { 1 }
  eq(json.encode({ shared, shared }), '[[1],[1]]')
end

cases.integral_floats_encode_as_integers = function()
  for x, text in pairs({ [7.0] = '7', [2 ^ 53] = '9007199254740992', [-2.0 ^ 63] = '-9223372036854775808',
                         [1e15] = '1000000000000000', [2 ^ 63] = '9223372036854776000.0', [7.5] = '7.5', [0.1] = '0.1' }) do
    eq(json.encode(x), text, 'text of ' .. tostring(x))
  end
  eq(json.encode({ 1.0, 2.0 }), '[1,2]')
  eq(json.encode(-0.0), '-0.0')
  eq(math.type(json.decode(json.encode(3.0))), 'integer')
end

cases.keys_json_cannot_name_are_skipped = function()
  local t = { name = 'x', [7] = 'seven', [true] = 1, [{}] = 2, [print] = 3, [1.5] = 4, [json.null] = 5, [math.huge] = 6,
              list = { 1, 2, [false] = 0 } }
  local want = '{"7":"seven","list":{"1":1,"2":2},"name":"x"}'
  eq(json.encode(t, { sort_keys = true }), want)
  local back = json.decode(json.encode(t))
  eq(back['7'], 'seven')
  eq(back.name, 'x')
  eq(back.list['2'], 2)
  local n = 0
  for _ in pairs(back) do n = n + 1 end
  eq(n, 3, 'keys kept')
  eq(json.encode({ [true] = 1 }), '{}')
end

cases.markers_keep_a_metatable_of_its_own = function()
  local Class = {}
  Class.__index = Class
  function Class:hello() return 'hi ' .. self.name end
  local obj = setmetatable({ name = 'a' }, Class)
  eq(json.object(obj), obj)
  eq(getmetatable(obj), Class)
  eq(obj:hello(), 'hi a')
  eq(json.isobject(obj), true)
  eq(json.encode(obj), '{"name":"a"}')
  local list = json.array(setmetatable({}, { __tostring = function() return 'L' end }))
  eq(tostring(list), 'L')
  eq(json.encode(list), '[]')
  -- Decoded tables share the marker metatables: switching one does not switch the others.
  local a, b = json.decode('{}'), json.decode('{}')
  json.array(a)
  eq(json.isarray(a), true)
  eq(json.isobject(b), true)
  eq(json.encode(b), '{}')
end

return cases
