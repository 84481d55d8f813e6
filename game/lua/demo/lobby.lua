-- Lobby: the players (avatars are network pictures from the local server), a chat over the
-- WebSocket session, a clock and a ping on timers, and screen updates through the event bus.
local ui = require("demo.ui")
local M = {}
local C = "LobbyCanvas"
local shownPlayers = -1

local function avatarUrl(i)
    local base = Demo.httpBase()
    if not base then return "" end
    return base .. "avatars/ava_" .. ((i - 1) % 6 + 1) .. ".png"
end

-- A name of the icon kind is a packaged picture: no download for the player's own badge.
local function badgeUrl()
    local base = Demo.httpBase() or "http://127.0.0.1/"
    return base .. "avatars/icon_head_1.png"
end

function M.refreshPlayers()
    local session = Demo.session
    local players = session and session.players or {}
    if #players == shownPlayers then return end
    shownPlayers = #players
    local content = ui.find(C .. "/Players/Viewport/Content")
    Corvane.Util.ClearChild(content.Transform)
    for i, name in ipairs(players) do
        local row = SceneObjects.Instantiate("lobby_row", content.Transform)
        row.Name = "Row" .. i
        row.Transform.AnchoredPosition = Vector2.New(0, -(i - 1) * 76)
        SceneObjects.GetComponent(row.Transform:Find("Name").SceneObject, "Text").text = name
        local avatar = row.Transform:Find("Avatar").SceneObject
        local ok, image = pcall(SceneObjects.AddComponent, avatar, "NetImage")
        if ok then image:SetUrl(avatarUrl(i)) end
        local badge = row.Transform:Find("Badge").SceneObject
        badge:SetActive(name == Demo.player)
        if name == Demo.player then
            local okBadge, icon = pcall(SceneObjects.AddComponent, badge, "NetImage")
            if okBadge then icon:SetUrl(badgeUrl()) end
        end
    end
    content.Transform.SizeDelta = Vector2.New(520, math.max(400, #players * 76))
    Demo.note("players_shown", #players)
end

function M.refreshChat()
    local session = Demo.session
    local lines = session and session.chat or {}
    local from = math.max(1, #lines - 11)
    local shown = {}
    for i = from, #lines do shown[#shown + 1] = lines[i] end
    ui.setText(C .. "/Chat/Log", table.concat(shown, "\n"))
end

local function shown() return SceneObject.Find(C) ~= nil end

-- Network answers reach the screen as bus events, registered once per Lua state.
ui.listen("demo_net_welcome", function() if shown() then M.refreshPlayers(); M.startPings() end end)
ui.listen("demo_net_joined", function() if shown() then M.refreshPlayers() end end)
ui.listen("demo_net_chat", function()
    Demo.note("chat_echo", Demo.session and Demo.session.chat[#Demo.session.chat])
    if shown() then M.refreshChat() end
end)
ui.listen("demo_net_pong", function() Demo.note("pong", Demo.session and Demo.session.lastPong) end)
-- A bus listener of the delegate kind receives the dispatched value itself.
ui.listenData("demo_local", function(text) Demo.note("bus", text) end)

-- A ping every two seconds, three times, once the server has welcomed us.
local pinging = false
function M.startPings()
    if pinging then return end
    pinging = true
    local seq = 0
    ui.keepTimer(Corvane.Util.Schedule(function()
        seq = seq + 1
        if Demo.session and Demo.session.open then Demo.session.ping(seq) end
        ui.setText(C .. "/Ticks", "pings sent: " .. seq)
        Demo.note("tick", seq)
    end, 2, 3))
end

function M.show()
    shownPlayers = -1
    pinging = false
    ui.menu(C)
    -- The banner comes from a bundle through the resource manager.
    local resources = Corvane.ResourceManager
    local banner = resources and resources.LoadSprite("res/lobby/banner")
    if banner then ui.get(C .. "/Banner", "Image").Sprite = banner end
    Demo.note("banner", banner ~= nil)

    local input = ui.get(C .. "/Chat/Input", "InputField")
    local function sendChat()
        local text = input.Text
        if text == "" or not Demo.session then return end
        Demo.session.say(text)
        Demo.note("chat_sent", text)
        input.Text = ""
    end
    ui.onClick(C .. "/Chat/Send", sendChat)

    -- A clock once a second, and a next-frame message on the bus.
    ui.keepTimer(Corvane.Util.Schedule(function()
        ui.setText(C .. "/Clock", Corvane.Util.FormatToDate(math.floor(Corvane.Util.GetTime() / 1000), "HH:mm:ss"))
    end, 1, 100000))
    ui.keepTimer(Corvane.Util.WaitNextFrame(function()
        Corvane.Util.DispatchLuaEvent("demo_local", "lobby shown")
    end))

    -- The purse and the score roll up to their values; the counters find their texts before their first frame, so they start on the next.
    local coins, score = ui.get(C .. "/Coins", "JumpNumber"), ui.get(C .. "/Score", "JumpNumber")
    ui.keepTimer(Corvane.Util.WaitNextFrame(function()
        coins:JumpsNumByTimes(0, 1250, 1.5, "Coins: {0}")
        score:IncreaseByTime(0, 98765, 2, "Score: {0}")
    end))

    M.refreshPlayers()
    M.refreshChat()
    if Demo.session and Demo.session.id then M.startPings() end
    ui.status(C, "Signed in as " .. tostring(Demo.player) .. (Demo.session and Demo.session.offline and " (offline)" or ""))
end

return M
