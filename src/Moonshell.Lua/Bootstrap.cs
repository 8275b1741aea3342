namespace Moonshell.Lua;

/// <summary>The Lua code run when an environment is created.</summary>
internal static class Bootstrap
{
    // Arguments: the typeof function and the describer of a missing class. Returns the class placer, the searcher adder and the weak
    // cache of host object userdata (one userdata per object while Lua holds it).
    public const string Text = """
        local typeof_impl, missing = ...
        local rawget, rawset, setmetatable, pairs, type, select, error, tostring =
          rawget, rawset, setmetatable, pairs, type, select, error, tostring
        local format, gmatch, insert = string.format, string.gmatch, table.insert
        local rawloadfile, searchpath, package = loadfile, package.searchpath, package

        -- With the full libraries the stock file searcher stays, but it loads text chunks only
        -- (loadfile is the native text-only one): a crafted binary chunk can crash the Lua virtual
        -- machine. Without them only the preload searcher is left and this does nothing.
        if package.searchers[2] then
          package.searchers[2] = function(name)
            local path, err = searchpath(name, package.path)
            if not path then return err end
            local f, lerr = rawloadfile(path, "t")
            if not f then
              error(format("error loading module '%s' from file '%s':\n\t%s", name, path, lerr), 0)
            end
            return f, path
          end
        end

        local root = {}
        CS = root
        typeof = typeof_impl

        -- A namespace raises for a name it does not hold, at the script's line (level 2), naming
        -- the nearest registered one. CS itself reads a missing name as nil, so a script can ask
        -- whether a top-level class or namespace is there. Names that exist are found without it.
        local function namespace(path)
          return setmetatable({}, { __index = function(_, key)
            error(missing(path .. "." .. tostring(key)), 2)
          end })
        end

        local function place(path, cls, mt)
          setmetatable(cls, mt)
          local parent, last, prefix = root, nil, nil
          for segment in gmatch(path, "[^%.]+") do
            if last then
              prefix = prefix and prefix .. "." .. last or last
              local t = rawget(parent, last)
              if t == nil then t = namespace(prefix); rawset(parent, last, t) end
              parent = t
            end
            last = segment
          end
          local old = rawget(parent, last)
          if type(old) == "table" then
            for k, v in pairs(old) do
              if rawget(cls, k) == nil then rawset(cls, k, v) end
            end
          end
          rawset(parent, last, cls)
        end

        local loaders = 0
        local function addSearcher(f)
          loaders = loaders + 1
          insert(package.searchers, 1 + loaders, f)
        end

        return place, addSearcher, setmetatable({}, { __mode = "v" })
        """;
}
