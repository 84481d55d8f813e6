-- The demo's long-lived components: the WebSocket manager and the network image manager, on one kept object.
local M = {}

function M.ensure()
    if SceneObject.Find("DemoServices") then return end
    local keep = SceneObject.New("DemoServices")
    keep:KeepAcrossSceneLoads()
    SceneObjects.AddComponent(keep, "WebSocketManager")
    -- The picture manager is optional: without it avatars stay on their placeholder colour.
    local ok, err = pcall(SceneObjects.AddComponent, keep, "NetImageMgr")
    if not ok then print("demo: no network images: " .. tostring(err)) end
end

return M
