-- The WebSocket session with the game server: JSON messages in binary frames.
local M = { players = {}, chat = {}, open = false, offline = false }
Demo.session = M

local function send(t)
    WebSocketManager.instance:Send(Demo.encode(t))
end

function M.connect(name)
    M.name = name
    M.players, M.chat = {}, {}
    if M.offline or not Demo.httpBase() then
        M.players = { name }
        return
    end
    WebSocketManager.instance:SendConnect()
end

function M.opened()
    M.open = true
    send({ type = "hello", name = M.name })
end

function M.received(msg, bytes)
    if not msg then return end
    if msg.type == "welcome" then
        M.id = msg.id
        M.players = msg.players
    elseif msg.type == "joined" then
        M.players[#M.players + 1] = msg.name
    elseif msg.type == "chat" then
        M.chat[#M.chat + 1] = msg.from .. ": " .. msg.text
    elseif msg.type == "pong" then
        M.lastPong = msg.seq
    end
    -- Screens listen on the event bus rather than on the session.
    Corvane.Util.DispatchLuaEvent("demo_net_" .. msg.type, bytes)
end

function M.say(text) send({ type = "chat", text = text }) end
function M.ping(seq) send({ type = "ping", seq = seq }) end

function M.closed(reason) M.open = false end
function M.failed() M.open = false end

function M.close()
    if WebSocketManager.instance:IsOpen() then WebSocketManager.instance:Close() end
    M.open = false
end

-- The old state goes away on a restart; the session's socket stays with the shell.
function M.forget() Demo.session = nil end

return M
