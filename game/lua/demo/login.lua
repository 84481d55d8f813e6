-- Login: a name, a server, "remember me", the volume (a stored preference) and the connect button.
local ui = require("demo.ui")
local M = {}
local C = "LoginCanvas"
local P = C .. "/Panel/"

M.servers = { "Local server", "Offline (no server)" }

function M.show()
    local prefs = StoredPreferences
    ui.setText(C .. "/Version", "scripts " .. Demo.version.version)
    if Demo.version.banner ~= "" then ui.setText(C .. "/Title", Demo.version.banner) end

    local name = ui.get(P .. "Name", "InputField")
    local remember = ui.get(P .. "Remember", "Toggle")
    if prefs.GetInt("demo.remember", 0) == 1 then
        name.Text = prefs.GetString("demo.name", "")
        remember.IsOn = true
    end
    Corvane.Util.InputEvent(name, function(text) Demo.note("name_typed", text) end)
    Corvane.Util.AddToggleClick(remember, function(isOn) Demo.note("remember", isOn) end)

    local server = ui.get(P .. "Server", "Dropdown")
    for _, s in ipairs(M.servers) do Corvane.Util.AddDropdown(server, s) end
    server:RefreshShownValue()
    Corvane.Util.AddDropdownListener(server, function(_, index) Demo.note("server", index) end)

    local volume = ui.get(P .. "Volume", "Slider")
    volume.Value = prefs.GetFloat("Sound", 0.5)
    ui.setText(P .. "VolumeValue", math.floor(volume.Value * 100 + 0.5) .. "%")
    Corvane.Util.SliderEvent(volume, function(v)
        prefs.SetFloat("Sound", v)
        prefs.Save()
        ui.setText(P .. "VolumeValue", math.floor(v * 100 + 0.5) .. "%")
        Demo.note("volume", v)
    end)

    -- The guide covers everything but the button on the first start only; the first click on it dismisses it.
    local guide = ui.find(C .. "/Guide")
    local guided = prefs.GetInt("demo.guide_seen", 0) == 0
    guide:SetActive(guided)
    Demo.note("guide", guided)
    ui.onClick(P .. "Connect", function()
        if guide.ActiveSelf then
            guide:SetActive(false)
            prefs.SetInt("demo.guide_seen", 1)
            prefs.Save()
            Demo.note("guide_done", true)
        end
        M.connect(name, remember, server)
    end)
    ui.status(C, "Pick a name and connect. Server: " .. (Demo.httpBase() or "none configured"))
end

function M.connect(name, remember, server)
    local who = name.Text
    if who == "" then
        ui.setText(P .. "Message", "Type a name first")
        Demo.note("login_refused", "no name")
        return
    end
    if remember.IsOn then
        StoredPreferences.SetInt("demo.remember", 1)
        StoredPreferences.SetString("demo.name", who)
    else
        StoredPreferences.DeleteKey("demo.remember")
        StoredPreferences.DeleteKey("demo.name")
    end
    StoredPreferences.Save()
    Demo.player = who
    Demo.note("login", who)
    local session = require("demo.session")
    if server.Value == 1 then session.offline = true else session.offline = false end
    session.connect(who)
    Demo.go("scene_lobby")
end

return M
