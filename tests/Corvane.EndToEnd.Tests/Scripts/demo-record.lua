-- A short walk through the demo's login, lobby and battle, meant to be recorded: it acts through input
-- only (clicks, typing, a drag) and reads the game without changing it, so the replay needs no script.
local S = Scripted

local function seen(kind) return S.Eval("return Demo.count('" .. kind .. "')") end
local function waitScene(canvas) S.waitUntil(canvas, function() return S.Exists(canvas) end, 600) S.frames(2) end

waitScene("LoginCanvas")
-- the first start's guide lets the click on Connect through, which asks for a name
S.click("LoginCanvas/Panel/Connect")
S.click("LoginCanvas/Panel/Name")
S.type("Ada")
S.click("LoginCanvas/Panel/Remember")
local x, y, w = S.rect("LoginCanvas/Panel/Volume")
S.Press(x + w / 4, y); S.frames(1); S.Release(); S.frames(1)
S.click("LoginCanvas/Panel/Connect")

waitScene("LobbyCanvas")
S.waitUntil("welcome", function() return seen("players_shown") > 0 end, nil, 10)
S.click("LobbyCanvas/Chat/Input")
S.type("hello from the recording")
S.click("LobbyCanvas/Chat/Send")
S.waitUntil("chat echo", function() return seen("chat_echo") > 0 end, nil, 10)
S.Record("chat", S.TextOf("LobbyCanvas/Chat/Log"))

S.click("LobbyCanvas/MenuBar/Battle")
waitScene("BattleCanvas")
S.drag("BattleCanvas/ModelPanel", 120, 0, 6)
S.click("BattleCanvas/Dusk")
S.frames(10)
S.Record("coins", S.TextOf("BattleCanvas/Coins"))
