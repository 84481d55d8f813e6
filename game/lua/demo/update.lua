-- Update: the local server offers the next version of the scripts; the download lands in the
-- staging directory and going back to the login scene restarts Lua on it.
local ui = require("demo.ui")
local json = require("cjson.safe")
local M = {}
local C = "UpdateCanvas"
local P = C .. "/Panel/"

local offer

local function describe()
    ui.setText(P .. "Installed", "Installed scripts: " .. Demo.version.version)
    if offer then
        ui.setText(P .. "Offered", "Offered by the server: " .. offer.version .. " (" .. offer.size .. " bytes)")
    else
        ui.setText(P .. "Offered", "Press Check to ask the server")
    end
end

function M.check()
    local base = Demo.httpBase()
    if not base then
        ui.setText(P .. "Progress", "No server is configured")
        return
    end
    local target = Corvane.Util.OutTempDataPath .. "version.json"
    local item = Corvane.Util.GetDownloadItem(base .. "update/version.json", target)
    item:StartDownload(function(err)
        if err ~= "" and err ~= nil then
            Demo.note("update_check_failed", err)
            if SceneObject.Find(C) then ui.setText(P .. "Progress", "Check failed: " .. err) end
            return
        end
        offer = json.decode(Corvane.Util.GetFileText(target))
        os.remove(target)
        Demo.note("update_offered", offer and offer.version)
        if SceneObject.Find(C) then describe() end
    end)
end

function M.download()
    if not offer then
        ui.setText(P .. "Progress", "Check for an update first")
        return
    end
    local target = Corvane.Util.OutTempDataPath .. "Lua/lua.assetpak"
    Corvane.Util.CreateDirectory(target)
    local item = Corvane.Util.GetDownloadItem(Demo.httpBase() .. offer.bundle, target)
    local fill = ui.get(P .. "Bar/Fill", "Image")
    local steps = 0
    -- The bar follows the download once a frame until the download says it is done.
    local follow
    follow = ui.keepTimer(Corvane.Util.ScheduleFrame(function()
        steps = steps + 1
        fill.FillAmount = item:GetProcess()
        ui.setText(P .. "Progress", string.format("%d of %d bytes", item:GetCurrentLength(), item:GetLength()))
    end))
    item:StartDownload(function(err)
        Corvane.Util.StopCoroutine(follow)
        if err ~= "" and err ~= nil then
            Demo.note("update_failed", err)
            ui.setText(P .. "Progress", "Download failed: " .. err)
            return
        end
        local md5 = Corvane.Util.md5file(target)
        fill.FillAmount = 1
        Demo.note("update_downloaded", md5 == offer.md5)
        Demo.note("update_frames", steps)
        ui.setText(P .. "Progress", md5 == offer.md5 and "Downloaded and checked; restart to use it" or "The download does not match its digest")
        M.ready = md5 == offer.md5
    end)
end

function M.restart()
    if not M.ready then
        ui.setText(P .. "Progress", "Download the update first")
        return
    end
    Demo.note("restart", Demo.version.version)
    Corvane.AppConst.isNeedRestart = true
    Demo.go("scene_login")
end

function M.show()
    ui.menu(C)
    describe()
    ui.onClick(P .. "Check", M.check)
    ui.onClick(P .. "Download", M.download)
    ui.onClick(P .. "Restart", M.restart)
    ui.status(C, "Staging directory: " .. Corvane.Util.OutTempDataPath)
end

return M
