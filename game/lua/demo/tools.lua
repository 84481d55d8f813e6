-- Tools: clipboard copy and paste, a screenshot of the panel, log lines, an error reported back to the scripts, and in a debug
-- run the log viewer and the frame-rate overlay.
local ui = require("demo.ui")
local M = {}
local C = "ToolsCanvas"
local P = C .. "/Panel/"

local function copy(text)
    if Corvane.Util.CopyString then Corvane.Util.CopyString(text) else Application.ClipboardText = text end
end

local function paste()
    if Corvane.Util.GetPasteString then return Corvane.Util.GetPasteString() end
    return Application.ClipboardText
end

function M.reported(text)
    if SceneObject.Find(C) then ui.setText(P .. "Reported", "Reported to the scripts: " .. text) end
end

function M.sdkMessage(msg, text)
    if msg and msg.type == "echo" then Demo.note("sdk_echo", text) end
    if SceneObject.Find(C) then ui.setText(P .. "Sdk", "Platform says: " .. text) end
end

-- Quotes, a backslash and non-ASCII letters show that the bridge hands the text back untouched.
M.echoText = Demo.encode({ type = "echo", text = "h\195\169llo \"SDK\" \\ \226\152\131" })

function M.show()
    ui.menu(C)
    local field = ui.get(P .. "Clip", "InputField")
    ui.onClick(P .. "Copy", function()
        copy(field.Text)
        Demo.note("copied", field.Text)
    end)
    ui.onClick(P .. "Paste", function()
        local text = paste()
        ui.setText(P .. "Pasted", "Pasted: " .. text)
        Demo.note("pasted", text)
    end)
    ui.onClick(P .. "Echo", function()
        -- The answer is not returned here: it comes later through G.MiddleMgrListener.handleEventJson.
        local now = Corvane.Util.CallAndroid("com.corvane.sdk.Echo", "send", M.echoText)
        ui.setText(P .. "Sdk", "Sent to the platform, waiting for its answer")
        Demo.note("sdk_sent", M.echoText)
        Demo.note("sdk_returned", tostring(now))
    end)
    ui.onClick(P .. "Shot", function()
        -- The tools canvas is an overlay, drawn in screen pixels: an orthographic camera over those
        -- pixels tells the screenshot where the panel is on screen. It is off, so it draws nothing.
        local o = SceneObject.Find("ShotCamera") or SceneObject.New("ShotCamera")
        local camera = SceneObjects.GetComponent(o, "Camera") or SceneObjects.AddComponent(o, "Camera")
        camera.Orthographic = true
        camera.OrthographicSize = Screen.Height / 2
        o.Transform.Position = Vector3.New(Screen.Width / 2, Screen.Height / 2, -100)
        camera.Enabled = false
        local canvas = SceneObject.Find(C)
        local shooter = SceneObjects.GetComponent(canvas, "Screenshot") or SceneObjects.AddComponent(canvas, "Screenshot")
        shooter:ScreenshotByUIRect(camera, SceneObject.Find(C .. "/Panel").Transform, ui.get(P .. "ShotImage", "Image"), ui.get(P .. "ShotText", "Text"))
        Demo.note("shot_asked", true)
    end)
    ui.onClick(P .. "LogSomething", function()
        Corvane.Util.Log("demo: a line from the tools screen")
        Demo.note("logged", true)
    end)
    ui.onClick(P .. "Fail", function()
        -- An assertion goes to the log and comes back to the scripts through the exception listener.
        Logger.Assert("demo: an assertion from the tools screen")
        Demo.note("asserted", true)
    end)

    local debug = Corvane.AppConst.OPEN_DEBUG
    local tools = SceneObject.Find("DebugTools")
    if tools and not debug then tools:SetActive(false) end
    local platform = "platform " .. tostring(Application.Platform)
    ui.setText(P .. "Debug", debug and ("Debug run: log viewer and frame rate are on (" .. platform .. ")") or "Run with --debug for the log viewer and the frame rate")
    Demo.note("debug_tools", debug and tools ~= nil)
    ui.status(C, "Platform: " .. tostring(Application.Platform))
    if debug then
        -- The frame-rate counter sits at the top left and the log band along the bottom: the menu steps
        -- down below the counter, and the status line under the band goes.
        local bar = ui.find(C .. "/MenuBar").Transform
        local at = bar.AnchoredPosition
        bar.AnchoredPosition = Vector2.New(at.x, at.y - 30)
        ui.find(C .. "/Status"):SetActive(false)
    end
end

return M
