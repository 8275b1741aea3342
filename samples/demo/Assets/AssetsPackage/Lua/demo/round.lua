-- One round: the level's target cells glow, its pieces wait at their starting cells, and each piece dragged
-- onto its own cell (a held piece near it is pulled in; a thrown one glides on) locks there
-- and scores. The round ends when every piece is home.
local Log = CS.Moonshell.Log
local Object = CS.Moonshell.Object
local T = CS.AnimateTween
local BoxCollider2D = typeof(CS.Moonshell.BoxCollider2D)
local SpriteRenderer = typeof(CS.Moonshell.SpriteRenderer)
local Level = require('demo.level')

local M = {}

-- ExtDrag reads this global before every drag step; true would hold every piece still.
BID_MOVED = false

local NO_SNAP = { x = -9999, y = -9999, z = 0 }
local SNAP_REACH = 0.6      -- within this distance of its cell a held piece is pulled in, a released one locks
local LOCK_REACH = 0.3      -- a piece at rest this close to its cell locks onto it
local PIECE_POINTS, FIRST_DROP_BONUS = 100, 50

local assets                -- { piece = template, target = template, atlas = sprite atlas }
local pieces = {}           -- the round's pieces: { go, drag, home = {x, y}, placed, held, drops, last = {x, y} }
local targets = {}
local hooks                 -- { scored(points, total), finished(total), sound(name) }
M.score = 0
M.playing = false

local function distance(ax, ay, bx, by)
    return math.sqrt((ax - bx) ^ 2 + (ay - by) ^ 2)
end

-- The drag handlers, shared by every piece; the piece's record comes as the extra table.
local Drag = {}
function Drag.DragBegin(_, go, at, piece)
    piece.held = true
    go:GetComponent(SpriteRenderer).sortingOrder = 20
    T.PingPang(T.scaleTo(go, { x = 1.15, y = 1.15 }, 0.08), 1)
    hooks.sound('pick')
end
function Drag.DragMove(_, go, position, piece)
    if distance(position.x, position.y, piece.home.x, piece.home.y) < SNAP_REACH then
        piece.drag.fixedPosition = { x = piece.home.x, y = piece.home.y, z = 0 }
    else
        piece.drag.fixedPosition = NO_SNAP
    end
end
local function lock(piece)
    if piece.placed then return end
    piece.placed = true
    piece.drag:clearInertia()
    piece.go:GetComponent(BoxCollider2D).enabled = false        -- a locked piece can no longer be picked up
    T.moveTo(piece.go, piece.home, 0.12)
    T.colorTo(piece.target, { r = 0.4, g = 1, b = 0.5, a = 0.9 }, 0.3)
    local points = PIECE_POINTS + (piece.drops == 1 and FIRST_DROP_BONUS or 0)
    M.score = M.score + points
    Log.Info(string.format('demo: %s placed after %d drop(s), +%d, score %d', piece.go.name, piece.drops, points, M.score))
    hooks.scored(points, M.score)
end

-- Let go within reach of its cell, a piece locks there; anywhere else it glides on and may still come to
-- rest on its cell.
function Drag.DragEnded(_, go, screenPoint, stayed, piece)
    piece.held = false
    piece.drops = piece.drops + 1
    go:GetComponent(SpriteRenderer).sortingOrder = 10
    local x, y = go.transform:GetPosition()
    if distance(x, y, piece.home.x, piece.home.y) < SNAP_REACH then
        lock(piece)
    else
        hooks.sound('drop')
    end
end

function M.setup(loaded, callbacks)
    assets, hooks = loaded, callbacks
end

local function clear()
    for _, p in ipairs(pieces) do
        T.cancelAllObject(p.go)
        T.cancelAllObject(p.target)
        Object.Destroy(p.go)
        Object.Destroy(p.target)
    end
    pieces = {}
end

-- Lays out the level and starts the round.
function M.start(level)
    clear()
    M.score, M.playing = 0, true
    for i, layout in ipairs(level.pieces) do
        local hx, hy = Level.cellCentre(layout.to[1], layout.to[2])
        local sx, sy = Level.cellCentre(layout.from[1], layout.from[2])
        local target = Object.Instantiate(assets.target)
        target.name = 'Target' .. i
        target.transform:SetPosition(hx, hy)
        T.PingPang(T.alphaTo(target, 0.35, 0.7), 0)
        local go = Object.Instantiate(assets.piece)
        go.name = 'Piece' .. i .. '-' .. layout.sprite
        go:GetComponent(SpriteRenderer).sprite = assets.atlas:GetSprite(layout.sprite)
        go.transform:SetPosition(sx, sy)
        go.transform.localScale = { x = 0.2, y = 0.2, z = 1 }
        T.scaleTo(go, { x = 1, y = 1 }, 0.25 + i * 0.08)
        local piece = { go = go, target = target, home = { x = hx, y = hy }, placed = false, held = false, drops = 0, last = { x = sx, y = sy } }
        piece.drag = go:AddComponent(typeof(CS.ExtDrag))
        piece.drag:Initialize(Drag)
        piece.drag:InitExtLuaTable(piece)
        piece.drag.bidEnded = false     -- a released piece glides on with the speed it was thrown at
        pieces[i] = piece
    end
    Log.Info('demo: round started with ' .. #pieces .. ' pieces')
end

-- Locks pieces that came to rest on their cell; ends the round when all are home.
function M.update()
    if not M.playing then return end
    local home = 0
    for _, p in ipairs(pieces) do
        if not p.placed and not p.held then
            local x, y = p.go.transform:GetPosition()
            local resting = distance(x, y, p.last.x, p.last.y) < 0.001
            p.last.x, p.last.y = x, y
            if resting and distance(x, y, p.home.x, p.home.y) < LOCK_REACH then lock(p) end
        end
        if p.placed then home = home + 1 end
    end
    if home == #pieces then
        M.playing = false
        Log.Info('demo: every piece is home, score ' .. M.score)
        hooks.finished(M.score)
    end
end

-- Stops the round and takes its pieces away.
function M.stop()
    M.playing = false
    clear()
end

return M
