-- The entry script: the shell runs it once the Lua state is up, and again after F5.
-- The shell calls the functions of the listener tables in G by their path, such as
-- "G.SceneMgrListener.sceneLoaded"; a missing one is skipped.
G = G or {}

local title = require("title")

-- Every scene the shell loads is announced here: "scene_launch" once the boot is done, then each
-- scene the scripts load with SceneManager.LoadScene.
G.SceneMgrListener = {
    sceneLoaded = function(name)
        if name == "scene_launch" then
            SceneManager.LoadScene("title")
        elseif name == "title" then
            title.show()
        end
    end,
}

-- Engine exceptions and assertions, once this script has run.
G.ExceptionLogListener = {
    handleException = function(message) print("the game saw an error: " .. message) end,
}

-- The WebSocket session (WebSocketManager.instance:SendConnect()) answers here.
G.WebSocketMgrListener = {
    webNetOpen = function() print("connected") end,
    webNetBinaryData = function(bytes) print("received " .. #bytes .. " bytes") end,
    webNetClose = function() print("disconnected") end,
    webNetError = function(message) print("network error: " .. tostring(message)) end,
}

print("Main.lua ran")
