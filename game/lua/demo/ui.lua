-- Small helpers over the scene objects of a screen.
local M = {}
local timers = {}

function M.find(path)
    local o = SceneObject.Find(path)
    if not o then error("no object at " .. path, 2) end
    return o
end

function M.get(path, kind)
    local c = SceneObjects.GetComponent(M.find(path), kind)
    if not c then error("no " .. kind .. " at " .. path, 2) end
    return c
end

function M.setText(path, s)
    M.get(path, "Text").text = s
end

function M.text(path)
    return M.get(path, "Text").text
end

function M.onClick(path, fn)
    Corvane.Util.AddClick(M.get(path, "Button"), fn)
end

-- Bus listeners of this state; removed before the state is replaced.
local listeners = {}
function M.listen(event, fn)
    Corvane.Util.AddLuaEvent(event, fn)
    listeners[#listeners + 1] = { event, fn }
end

function M.listenData(event, fn)
    local callback = GlobalEventListener.Callback(fn)
    GlobalEventListener.registerEvent(event, callback)
    listeners[#listeners + 1] = { event, callback, true }
end

function M.unlistenAll()
    for _, l in ipairs(listeners) do
        if l[3] then GlobalEventListener.deleteEvent(l[1], l[2]) else Corvane.Util.RemoveLuaEvent(l[1], l[2]) end
    end
    listeners = {}
end

-- Timers started by a screen; stopped when the scripts are replaced.
function M.keepTimer(routine)
    timers[#timers + 1] = routine
    return routine
end

function M.stopTimers()
    for _, r in ipairs(timers) do Corvane.Util.StopCoroutine(r) end
    timers = {}
end

-- The menu bar of every screen after login.
function M.menu(canvasPath)
    local bar = SceneObjects.Instantiate("menu_bar", M.find(canvasPath).Transform)
    bar.Name = "MenuBar"
    local base = canvasPath .. "/MenuBar/"
    M.onClick(base .. "Lobby", function() Demo.go("scene_lobby") end)
    M.onClick(base .. "Battle", function() Demo.go("scene_battle") end)
    M.onClick(base .. "Update", function() Demo.go("scene_update") end)
    M.onClick(base .. "Tools", function() Demo.go("scene_tools") end)
    M.onClick(base .. "Logout", function()
        if Demo.session then Demo.session.close() end
        Demo.go("scene_login")
    end)
end

function M.status(canvasPath, s)
    M.setText(canvasPath .. "/Status", s)
end

return M
