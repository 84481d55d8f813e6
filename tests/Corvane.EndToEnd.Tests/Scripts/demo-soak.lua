-- Goes back and forth between the battle and tools screens through their menu bars, without a Lua restart,
-- recording the game's Lua heap after a full collection every 50 round trips: once warmed up and at the end.
local S = Scripted
local warmTrips, trips = 50, 250

local function heapKb()
    -- Twice, a frame apart: handles released by the managed collector reach Lua on the next frame.
    S.Eval("Corvane.Util.ClearMemory()")
    S.frames(1)
    return S.Eval("Corvane.Util.ClearMemory() collectgarbage('collect') return collectgarbage('count')")
end

local function visit(button, canvas)
    S.click(button)
    S.waitUntil(canvas, function() return S.Exists(canvas) end, 60)
    S.frames(1) -- laid out before the next click
end

S.waitUntil("login", function() return S.Exists("LoginCanvas") end, 600)
S.Eval("Demo.go('scene_tools')")
S.waitUntil("tools", function() return S.Exists("ToolsCanvas/MenuBar/Battle") end, 60)
S.frames(1)
for trip = 1, trips do
    visit("ToolsCanvas/MenuBar/Battle", "BattleCanvas/MenuBar/Tools")
    visit("BattleCanvas/MenuBar/Tools", "ToolsCanvas/MenuBar/Battle")
    if trip % 50 == 0 then
        local kb = heapKb()
        if trip == warmTrips then S.Record("heap_warm", kb) end
        if trip == trips then S.Record("heap_end", kb) end
    end
end
S.Record("trips", trips)
S.Record("battles", S.Eval("return Demo.count('scene')"))
