-- The start after a walk-through: the installed update is kept and its scripts run from the first screen.
local S = Scripted
S.waitUntil("login", function() return S.Exists("LoginCanvas") end, 600)
S.frames(2)
S.Record("version", S.TextOf("LoginCanvas/Version"))
S.Record("title", S.TextOf("LoginCanvas/Title"))
S.Record("manifest", S.Eval("local f = io.open(Corvane.Util.OutDataPath .. 'manifest.txt', 'rb') if not f then return nil end local s = f:read('*a') f:close() return s"))
S.Record("guide", S.Eval("local g = SceneObject.Find('LoginCanvas/Guide') return g ~= nil and g.ActiveSelf"))
