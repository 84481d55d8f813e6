-- Walks through every screen of the demo as a player would, recording what the game's scripts saw.
local S = Scripted

local function eval(code) return S.Eval(code) end
local function seen(kind) return eval("return Demo.count('" .. kind .. "')") end
local function last(kind) return eval("local v = Demo.last('" .. kind .. "') return v") end
local function waitScene(canvas) S.waitUntil(canvas, function() return S.Exists(canvas) end, 600) S.frames(2) end
-- The whole window against NAME.png beside this script, with what differs from run to run or build to
-- build (the server's port, the clock, the data folder, the update's size, particles timed by the
-- network) hidden for that one frame. Tolerance 8 of 255 per channel and 1 pixel in 10000 absorb the
-- rasteriser's rounding; a misplaced glyph is more.
local function matchScreen(name, ...)
    local show = "local o = SceneObject.Find('%s') if o then o:SetActive(%s) end"
    local varying = { ... }
    for _, path in ipairs(varying) do eval(string.format(show, path, "false")) end
    S.frames(1)
    S.MatchScreenshot(name, 8, 0.0001)
    for _, path in ipairs(varying) do eval(string.format(show, path, "true")) end
end

-- launch, then login
waitScene("LoginCanvas")
S.Record("version_before", S.TextOf("LoginCanvas/Version"))

-- the first start's guide: up, a click on the name field is caught, the click on Connect goes through and ends it
local guideUp = "local g = SceneObject.Find('LoginCanvas/Guide') return g ~= nil and g.ActiveSelf and SceneObjects.GetComponent(g, 'OutMask') ~= nil"
S.Record("guide_up", eval(guideUp))
S.Screenshot("login-guide") -- for the README (scripts/screenshots.sh)
matchScreen("demo-login-guide", "LoginCanvas/Status")
S.click("LoginCanvas/Panel/Name")
S.type("x")
S.Record("guide_blocked", S.TextOf("LoginCanvas/Panel/Name"))
S.click("LoginCanvas/Panel/Connect")
S.Record("refused", S.TextOf("LoginCanvas/Panel/Message"))
S.Record("guide_after", eval(guideUp))
S.Record("guide_seen", eval("return StoredPreferences.GetInt('demo.guide_seen', 0)"))
S.frames(2)
matchScreen("demo-login", "LoginCanvas/Status")

S.click("LoginCanvas/Panel/Name")
S.type("Ada")
S.Record("name", S.TextOf("LoginCanvas/Panel/Name"))

S.click("LoginCanvas/Panel/Remember")
S.Record("remember", last("remember"))

-- the drop-down: choose the offline entry, then the local server again
S.click("LoginCanvas/Panel/Server")
S.click("LoginCanvas/Panel/Server/Template/Item 1: Offline (no server)")
S.Record("server_offline", last("server"))
S.Record("server_caption", S.TextOf("LoginCanvas/Panel/Server/Caption"))
S.click("LoginCanvas/Panel/Server")
S.click("LoginCanvas/Panel/Server/Template/Item 0: Local server")
S.Record("server", last("server"))

-- the volume slider at three quarters
local x, y, w = S.rect("LoginCanvas/Panel/Volume")
S.Press(x + w / 4, y); S.frames(1); S.Release(); S.frames(1)
S.Record("volume", last("volume"))

S.click("LoginCanvas/Panel/Connect")
waitScene("LobbyCanvas")

-- lobby: the session opens and the server welcomes us
S.waitUntil("welcome", function() return seen("players_shown") > 0 and eval("return Demo.session.id ~= nil") end, nil, 10)
S.Record("players", eval("return #Demo.session.players"))
S.Record("row_name", S.TextOf("LobbyCanvas/Players/Viewport/Content/Row1/Name"))
S.Record("banner", last("banner"))
S.waitUntil("bus message", function() return seen("bus") > 0 end, 10)
S.Record("bus", last("bus"))

S.click("LobbyCanvas/Chat/Input")
S.type("hello from the script")
S.click("LobbyCanvas/Chat/Send")
S.waitUntil("chat echo", function() return seen("chat_echo") > 0 end, nil, 10)
S.Record("chat_echo", last("chat_echo"))
S.Record("chat_log", S.TextOf("LobbyCanvas/Chat/Log"))

-- timers: a ping every two seconds, three times, each answered by the server
S.waitUntil("three pongs", function() return seen("pong") >= 3 end, nil, 10)
S.Record("ticks", seen("tick"))
S.Record("pongs", seen("pong"))
S.waitUntil("clock", function() return (S.TextOf("LobbyCanvas/Clock") or "") ~= "" end, 90)
S.Record("clock", S.TextOf("LobbyCanvas/Clock"))
S.Record("coins_rolled", S.TextOf("LobbyCanvas/Coins"))
S.Record("score_rolled", S.TextOf("LobbyCanvas/Score"))
-- answers to the game's own requests arrive within frames (a frame is held while one is in flight)
S.waitUntil("avatars", function() return seen("image_loaded") >= 1 end, 60)
S.Record("images", seen("image_loaded"))
-- the letter-spaced title and the vertical side label
local effect = "local o = SceneObject.Find('%s') local c = o and SceneObjects.GetComponent(o, '%s') return c ~= nil and o.ActiveSelf and c.%s"
S.Record("title_spacing", eval(string.format(effect, "LobbyCanvas/Title", "TextSpacing", "_textSpacing")))
S.Record("side_spacing", eval(string.format(effect, "LobbyCanvas/Side", "VirticalText", "spacing")))
-- UI particles on the reward banner: the component and the system it draws
S.Record("sparkles", eval("local c = SceneObject.Find('LobbyCanvas/Banner/Sparkles') local e = SceneObject.Find('LobbyCanvas/Banner/Sparkles/Emitter') "
    .. "return c ~= nil and c.ActiveSelf and SceneObjects.GetComponent(c, 'PaticleCtrl') ~= nil and SceneObjects.GetComponent(e, 'ParticleSystem') ~= nil"))
-- ...alive, playing and with particles out
S.Record("sparkles_alive", eval("local p = SceneObjects.GetComponent(SceneObject.Find('LobbyCanvas/Banner/Sparkles/Emitter'), 'ParticleSystem') "
    .. "return tostring(p:IsAlive()) .. ' ' .. tostring(p.IsPlaying) .. ' ' .. tostring(p.ParticleCount > 0)"))
S.Record("banner_rect", S.Center("LobbyCanvas/Banner"))
S.frames(3)
S.Screenshot("lobby")
matchScreen("demo-lobby", "LobbyCanvas/Clock", "LobbyCanvas/Banner/Sparkles")

-- battle: tap each unit through its collider, watch the coins land, the clip's events and the frame animation
S.click("LobbyCanvas/MenuBar/Battle")
waitScene("BattleCanvas")
S.waitUntil("model in its slot", function() return last("model") ~= nil end, 30)
S.Record("model", last("model"))

-- Where a world point shows on the screen through the battle camera (at 0, 5.5, -9, pitched 24 degrees, 50 degree view).
local W, H = eval("return Screen.Width"), eval("return Screen.Height")
local function onScreen(x, y, z)
    local a = math.rad(24)
    local dx, dy, dz = x, y - 5.5, z + 9
    local cy = dy * math.cos(a) + dz * math.sin(a)
    local cz = -dy * math.sin(a) + dz * math.cos(a)
    local k = (H / 2) / math.tan(math.rad(25))
    return W / 2 + dx / cz * k, H / 2 + cy / cz * k
end
S.Record("screen", W .. " " .. H)
-- the red unit's body mirrored in the water under the mirror plane (-0.15), and open water beside it
S.Record("mirror_at", string.format("%.1f %.1f", onScreen(-3, -0.9, 0.7)))
S.Record("water_at", string.format("%.1f %.1f", onScreen(-7.5, -0.9, 0.7)))
S.Record("ground_at", string.format("%.1f %.1f", onScreen(-5.5, 0, 5)))
-- the red unit's planar shadow on the sand behind it, away from the light
S.Record("shadow_at", string.format("%.1f %.1f", onScreen(-2.4, 0, 1.5)))
local units = { { -3, 0.6, 1.2 }, { 0, 0.75, 0.9 }, { 3, 0.5, 1.2 } }
for i, u in ipairs(units) do
    local x, y = onScreen(u[1], u[2], u[3] - 0.5)
    S.Record("unit" .. i .. "_at", string.format("%.1f %.1f", x, y))
end
S.frames(3)
S.Screenshot("battle-start")
for i, u in ipairs(units) do
    local x, y = onScreen(u[1], u[2], u[3] - 0.5)
    S.Press(x, y); S.frames(1); S.Release(); S.frames(1)
    S.waitUntil("unit " .. i .. " tapped", function() return seen("unit_tapped") >= i end, 10)
end
S.Record("tapped", eval("local t = {} for _, e in ipairs(Demo.seen.events) do if e.kind == 'unit_tapped' then t[#t + 1] = e.value end end return table.concat(t, ',')"))
-- a press on the sky taps nothing
S.Press(W / 2, H - 60); S.frames(1); S.Release(); S.frames(2)
S.Record("taps_after_sky", seen("unit_tapped"))
S.waitUntil("six coins landed", function() return seen("drop_parabola") >= 3 and seen("drop_bezier") >= 3 end, 150)
S.Record("parabola", last("drop_parabola"))
S.Record("bezier", last("drop_bezier"))
S.Record("coins", S.TextOf("BattleCanvas/Coins"))
S.waitUntil("frame animation", function() return seen("frames_done") >= 1 end, 60)
S.Record("frames_done", seen("frames_done"))
S.waitUntil("clip end", function() return seen("clip_end") >= 1 end, 90)
S.Record("clip_events", eval("local t = {} for _, e in ipairs(Demo.seen.events) do if e.kind == 'clip_event' then t[#t + 1] = e.value end if #t == 3 then break end end return table.concat(t, ',')"))
-- the clip's curve at its top, read when the "top" event arrived
S.Record("clip_top", eval("return Demo.screens.scene_battle.clipTop"))
S.Record("sounds", seen("sound"))
-- the skeletal unit: its template's skeleton, atlas and sequence (the window run sees it dance)
S.Record("skeleton", last("skeleton"))
S.Record("dancer_rect", S.Center("BattleCanvas/Dancer"))
-- the skeletal unit's track 0 moved on from the bow to the looping dance
local dancing = "local e = SceneObjects.GetComponent(Demo.screens.scene_battle.dancer, 'SkeletonGraphic').AnimationState:GetCurrent(0) "
    .. "return e and (e.Animation.Name .. ' ' .. tostring(e.Loop))"
S.waitUntil("dance", function() return eval(dancing) == "dance true" end, 120)
S.Record("dancing", eval(dancing))
-- spin the hero in the panel: 120 pixels to the right turns it by -60 degrees
S.Record("yaw_before", eval("return Demo.screens.scene_battle.model.LocalEulerAngles.y"))
S.drag("BattleCanvas/ModelPanel", 120, 0, 6)
S.Record("yaw_after", eval("return Demo.screens.scene_battle.model.LocalEulerAngles.y"))
S.Record("panel_rect", S.Center("BattleCanvas/ModelPanel"))
S.Record("view_rect", S.Center("BattleCanvas/ModelPanel/View"))
S.frames(2)
S.Screenshot("battle")
S.click("BattleCanvas/Dusk")
S.Record("dusk", last("dusk"))
S.frames(2)
S.Screenshot("battle-dusk")
S.click("BattleCanvas/Dusk")

-- tools
S.click("BattleCanvas/MenuBar/Tools")
waitScene("ToolsCanvas")
S.click("ToolsCanvas/Panel/Clip")
S.type("copied text")
S.click("ToolsCanvas/Panel/Copy")
S.click("ToolsCanvas/Panel/Paste")
S.Record("pasted", S.TextOf("ToolsCanvas/Panel/Pasted"))
-- the SDK bridge: the echo comes back later through the platform listener, once and unchanged
S.click("ToolsCanvas/Panel/Echo")
S.Record("sdk_returned", last("sdk_returned"))
S.waitUntil("sdk echo", function() return seen("sdk_echo") > 0 end, 60)
S.frames(3)
S.Record("sdk_sent", last("sdk_sent"))
S.Record("sdk_echo", last("sdk_echo"))
S.Record("sdk_echoes", seen("sdk_echo"))
S.Record("sdk_shown", S.TextOf("ToolsCanvas/Panel/Sdk"))
S.click("ToolsCanvas/Panel/LogSomething")
S.click("ToolsCanvas/Panel/Fail")
S.waitUntil("reported", function() return seen("exception") > 0 end, 30)
S.Record("reported", S.TextOf("ToolsCanvas/Panel/Reported"))
S.Record("debug_tools", last("debug_tools"))
-- the screenshot button: in a window the panel is saved and shown; a headless run has no pixels
-- to save, and that failure is logged as an error, so it presses only in a window
local windowed = S.Screenshot("tools")
S.Record("shot_windowed", windowed)
if windowed then
    S.click("ToolsCanvas/Panel/Shot")
    S.waitUntil("screenshot saved", function() return (S.TextOf("ToolsCanvas/Panel/ShotText") or ""):find("#_#", 1, true) ~= nil end, 30)
    S.Record("shot_text", S.TextOf("ToolsCanvas/Panel/ShotText"))
    S.Record("shot_shown", eval("local s = SceneObjects.GetComponent(SceneObject.Find('ToolsCanvas/Panel/ShotImage'), 'Image').Sprite return s and (s.Texture.Width .. 'x' .. s.Texture.Height)"))
    S.Record("shot_panel_rect", S.Center("ToolsCanvas/Panel"))
    S.Record("shot_image_rect", S.Center("ToolsCanvas/Panel/ShotImage"))
    S.Record("menu_lobby_rect", S.Center("ToolsCanvas/MenuBar/Lobby"))
    -- a second of frames: the frame-rate overlay has taken steady samples
    S.frames(30)
    S.Screenshot("tools")
else
    S.Record("shot_text", S.TextOf("ToolsCanvas/Panel/ShotText"))
end

-- update: check, download with progress, restart on the new scripts
S.click("ToolsCanvas/MenuBar/Update")
waitScene("UpdateCanvas")
S.click("UpdateCanvas/Panel/Check")
S.waitUntil("offer", function() return seen("update_offered") > 0 end, 60)
S.Record("offered", S.TextOf("UpdateCanvas/Panel/Offered"))
S.click("UpdateCanvas/Panel/Download")
S.waitUntil("download", function() return seen("update_downloaded") > 0 end, nil, 10)
S.Record("downloaded", last("update_downloaded"))
S.Record("download_frames", last("update_frames"))
S.Record("progress", S.TextOf("UpdateCanvas/Panel/Progress"))
S.Record("staged", eval("local f = io.open(Corvane.Util.OutTempDataPath .. 'Lua/lua.assetpak', 'rb') if f then f:close() return true end return false"))
S.Screenshot("update") -- for the README (scripts/screenshots.sh)
matchScreen("demo-update", "UpdateCanvas/Status", "UpdateCanvas/Panel/Offered")
S.click("UpdateCanvas/Panel/Restart")
waitScene("LoginCanvas")
S.waitUntil("new scripts", function() return eval("return Demo.version.version") == "1.1" end, 30)
S.Record("version_after", S.TextOf("LoginCanvas/Version"))
S.Record("title_after", S.TextOf("LoginCanvas/Title"))
S.Record("scenes_after", eval("return table.concat(Demo.seen.scenes, ',')"))
S.Record("installed", eval("local f = io.open(Corvane.Util.OutDataPath .. 'Lua/lua.assetpak', 'rb') if f then f:close() return true end return false"))
S.Record("name_remembered", S.TextOf("LoginCanvas/Panel/Name"))
matchScreen("demo-login-updated", "LoginCanvas/Status")
