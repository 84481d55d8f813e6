-- Entry script of the demo game: the shell runs it once the Lua state is up, and again after an update restart.
G = G or {}
-- A restart has happened once the new scripts run; the next login must not restart again.
Corvane.AppConst.isNeedRestart = false

local json = require("cjson")
local version = require("version")

-- What the screens saw, for the player (the status line) and for scripted runs (read through Demo.seen).
-- Only the latest entries are kept, so that a long session does not grow without bound; counts and the
-- last value of each kind cover the whole run.
local keptEntries = 200
Demo = {
    version = version,
    seen = { scenes = {}, events = {}, counts = {}, lasts = {} },
    screens = {},
    startedAt = Corvane.Util.GetTime(),
}

local function append(list, entry)
    if #list >= keptEntries then table.remove(list, 1) end
    list[#list + 1] = entry
end

function Demo.note(kind, value)
    local seen = Demo.seen
    append(seen.events, { kind = kind, value = value })
    seen.counts[kind] = (seen.counts[kind] or 0) + 1
    seen.lasts[kind] = value
    print("demo: " .. kind .. " " .. tostring(value))
end

function Demo.sawScene(name)
    append(Demo.seen.scenes, name)
end

function Demo.count(kind)
    return Demo.seen.counts[kind] or 0
end

function Demo.last(kind)
    return Demo.seen.lasts[kind]
end

-- Files on the local server live beside its WebSocket endpoint.
function Demo.httpBase()
    local a = Corvane.AppConst
    if a.WebSocketAddress == "" or a.WebSocketPort == 0 then return nil end
    return "http://" .. a.WebSocketAddress .. ":" .. a.WebSocketPort .. "/"
end

function Demo.encode(t) return json.encode(t) end
function Demo.decode(s) return json.decode(s) end

local ui = require("demo.ui")
Demo.ui = ui
require("demo.services").ensure()
require("demo.listeners")

-- Screens by scene name; adding one is a module with show() and a scene template of that name.
Demo.screens = {
    scene_login = require("demo.login"),
    scene_lobby = require("demo.lobby"),
    scene_update = require("demo.update"),
    scene_tools = require("demo.tools"),
    scene_battle = require("demo.battle"),
}

function Demo.go(scene)
    -- A screen's timers end with it, and a screen that leaves something kept tidies it.
    ui.stopTimers()
    for name, screen in pairs(Demo.screens) do
        if name ~= scene and screen.left then screen.left() end
    end
    SceneManager.LoadScene(scene)
end

-- On a desktop the shell keeps the update directory across starts only when it holds a manifest; once an
-- installed update runs, say so there (the content of the file is ours).
local function markInstalled()
    local dir = Corvane.Util.OutDataPath
    local bundle = io.open(dir .. "Lua/lua.assetpak", "rb")
    if not bundle then return end
    bundle:close()
    local existing = io.open(dir .. "manifest.txt", "rb")
    if existing then existing:close() return end
    local f = assert(io.open(dir .. "manifest.txt", "wb"))
    f:write("scripts " .. version.version .. "\nLua/lua.assetpak\n")
    f:close()
    Demo.note("manifest_written", version.version)
end
markInstalled()

print("demo: Main.lua ran, scripts " .. version.version)
