-- The title screen: a counter that a button raises, stored across runs, with a click sound from the bundle.
local M = {}

local function find(path, component)
    local object = SceneObject.Find(path)
    if component then return SceneObjects.GetComponent(object, component) end
    return object
end

function M.show()
    M.clicks = StoredPreferences.GetInt("clicks", 0)
    local count = find("Canvas/Count", "Text")
    count.text = "Clicks: " .. M.clicks
    -- res/title/ is a bundle; its files load by path without extension.
    M.logo = Corvane.ResourceManager.LoadSprite("res/title/logo")
    find("Canvas/Logo", "Image").Sprite = M.logo
    M.sound = Corvane.ResourceManager.LoadResource("res/title/click")
    Corvane.Util.AddClick(find("Canvas/Button", "Button"), function()
        M.clicks = M.clicks + 1
        StoredPreferences.SetInt("clicks", M.clicks)
        StoredPreferences.Save()
        count.text = "Clicks: " .. M.clicks
        if M.sound then UITools.PlaySound(M.sound) end
    end)
end

return M
