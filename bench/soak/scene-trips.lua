-- Drives the demo between the battle and tools screens through their menu bars, without a Lua restart,
-- and records the process's resident memory and the game's Lua heap (after a full collection) at the
-- first trip, after 100 trips and at the end. TRIPS sets the number of round trips (default 4000).
local S = Scripted
local trips = tonumber(os.getenv("TRIPS") or "4000")

local function rssKb()
    local f = io.open("/proc/self/status")
    local text = f:read("*a")
    f:close()
    return tonumber(text:match("VmRSS:%s+(%d+)"))
end

local function heapKb()
    S.Eval("Corvane.Util.ClearMemory()")
    S.frames(1)
    return S.Eval("Corvane.Util.ClearMemory() collectgarbage('collect') return collectgarbage('count')")
end

local function visit(button, canvas)
    S.click(button)
    S.waitUntil(canvas, function() return S.Exists(canvas) end, 60)
    S.frames(1)
end

S.waitUntil("login", function() return S.Exists("LoginCanvas") end, 600)
S.Eval("Demo.go('scene_tools')")
S.waitUntil("tools", function() return S.Exists("ToolsCanvas/MenuBar/Battle") end, 60)
S.frames(1)
for trip = 1, trips do
    visit("ToolsCanvas/MenuBar/Battle", "BattleCanvas/MenuBar/Tools")
    visit("BattleCanvas/MenuBar/Tools", "ToolsCanvas/MenuBar/Battle")
    if trip == 1 or trip == 100 or trip == trips then
        local heap = heapKb()
        S.Record("trip " .. trip, string.format("RSS %.0f MB, Lua heap %.0f KB", rssKb() / 1024, heap))
    end
end
