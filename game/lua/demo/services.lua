-- The demo's long-lived components: the WebSocket manager and the network image manager. The
-- launch scene brings both; a launch scene without them gets them on one kept object (the shell
-- refuses a second one of each).
local M = {}

function M.ensure()
    if SceneObject.Find("DemoServices") then return end
    local keep = SceneObject.New("DemoServices")
    keep:KeepAcrossSceneLoads()
    if WebSocketManager.instance == nil then SceneObjects.AddComponent(keep, "WebSocketManager") end
    -- The picture manager is optional: without it avatars stay on their placeholder colour.
    if NetImageMgr.instance == nil then
        local ok, err = pcall(SceneObjects.AddComponent, keep, "NetImageMgr")
        if not ok then print("demo: no network images: " .. tostring(err)) end
    end
end

return M
