-- The sample's UI: the scene holds the panel; this module adds the behaviour and fills the grid
-- with icon buttons made from a template.

local Log = CS.Moonshell.Log
local GameObject = CS.Moonshell.GameObject
local Object = CS.Moonshell.Object
local Button = typeof(CS.Moonshell.UI.Button)
local Image = typeof(CS.Moonshell.UI.Image)
local Text = typeof(CS.Moonshell.UI.Text)
local TextField = typeof(CS.Moonshell.UI.TextField)

local M = {}

local COLOURS = {
    { r = 1, g = 0.45, b = 0.4 }, { r = 1, g = 0.8, b = 0.3 }, { r = 0.5, g = 0.9, b = 0.4 },
    { r = 0.4, g = 0.8, b = 1 }, { r = 0.7, g = 0.5, b = 1 }, { r = 1, g = 0.5, b = 0.8 },
}
local ICONS = 12

local iconLoad     -- the template load, until the icons are made
local grid, status

local function show(text)
    if status ~= nil then status.text = text end
end

-- Finds the scene's UI and wires it; onName(name) runs when a name is entered.
function M.setup(onName)
    local counter = GameObject.Find('CountButton')
    if counter == nil then return end
    local label = counter.transform:Find('Label').gameObject:GetComponent(Text)
    local clicks = 0
    -- The scene binds the button's click to its notifier's On_Click with the text 'count'.
    local notifier = counter:GetComponent(typeof(CS.LuaNotifier))
    notifier:AddListener(CS.LuaNotifier.KEY_ONCLICK, function(record)
        clicks = clicks + 1
        label.text = 'Clicks: ' .. clicks
        Log.Info('hello: button clicked ' .. clicks .. ' times (' .. record:get('text') .. ')')
    end)

    local field = GameObject.Find('NameField'):GetComponent(TextField)
    field.onSubmit:AddListener(function(name)
        if name ~= '' then
            onName(name)
            show('Hello, ' .. name)
            Log.Info('hello: name entered: ' .. name)
        end
    end)

    status = GameObject.Find('Status'):GetComponent(Text)
    grid = GameObject.Find('Grid')
    iconLoad = CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('Scenes/IconButton.template')
end

-- Makes the icon buttons once their template has loaded.
function M.update()
    if iconLoad == nil or not iconLoad:IsDone() then return end
    local template = iconLoad.asset
    iconLoad:Dispose()
    iconLoad = nil
    for i = 1, ICONS do
        local icon = Object.Instantiate(template, grid.transform)
        icon.name = 'Icon' .. i
        icon:GetComponent(Image).color = COLOURS[(i - 1) % #COLOURS + 1]
        icon:GetComponent(Button).onClick:AddListener(function()
            show('Icon ' .. i .. ' of ' .. ICONS)
            Log.Info('hello: icon ' .. i .. ' clicked')
        end)
    end
    Log.Info('hello: ' .. ICONS .. ' icons in the grid')
end

return M
