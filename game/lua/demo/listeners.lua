-- Every listener table the shell calls into.
local json = require("cjson.safe")

G.SceneMgrListener = {
    sceneLoaded = function(name)
        Demo.sawScene(name)
        Demo.note("scene", name)
        if name == "scene_launch" then
            Demo.go("scene_login")
            return
        end
        local screen = Demo.screens[name]
        -- A broken screen is logged as an error and leaves the others working.
        if screen then
            local ok, err = xpcall(screen.show, debug.traceback)
            if not ok then Logger.Error("demo: " .. name .. " failed: " .. tostring(err)) end
        end
    end,
    clear = function()
        -- The state is about to be rebuilt on the new scripts: leave nothing behind that calls into it.
        Demo.note("clear", Demo.version.version)
        if Demo.session then Demo.session.forget() end
        Demo.ui.stopTimers()
        Demo.ui.unlistenAll()
        print("demo: clearing before a restart")
    end,
}

G.WebSocketMgrListener = {
    webNetOpen = function()
        Demo.note("ws_open", true)
        if Demo.session then Demo.session.opened() end
    end,
    webNetBinaryData = function(bytes)
        local msg = json.decode(bytes)
        Demo.note("ws_message", msg and msg.type or "?")
        if Demo.session then Demo.session.received(msg, bytes) end
    end,
    webNetClose = function(reason)
        Demo.note("ws_close", reason)
        if Demo.session then Demo.session.closed(reason) end
    end,
    webNetError = function()
        Demo.note("ws_error", true)
        if Demo.session then Demo.session.failed() end
    end,
}

G.NetImageListener = {
    handleDownloadSuccess = function(url)
        Demo.note("image_loaded", url)
    end,
    handleDownloadFailed = function(url)
        Demo.note("image_failed", url)
    end,
}

G.ExceptionLogListener = {
    handleException = function(text)
        Demo.note("exception", text)
        local screen = Demo.screens.scene_tools
        if screen and screen.reported then screen.reported(text) end
    end,
}

G.MiddleMgrListener = {
    -- Messages from the platform layer (the SDK bridge) arrive as JSON text.
    handleEventJson = function(text)
        local msg = json.decode(text)
        Demo.note("sdk_message", text)
        local screen = Demo.screens.scene_tools
        if screen and screen.sdkMessage then screen.sdkMessage(msg, text) end
    end,
}
