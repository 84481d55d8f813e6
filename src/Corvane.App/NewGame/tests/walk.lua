-- A walk-through of the title screen, played beside the game:
--   corvane run --game . --headless --script tests/walk.lua
local S = Scripted
S.waitUntil("the title screen", function() return S.Exists("Canvas/Button") end, 300)
S.frames(2) -- the new screen is laid out and drawn once before it is clicked
S.Check(S.TextOf("Canvas/Title") == "My first game", "the title is shown")
S.Check(S.Eval("local logo = require('title').logo return logo ~= nil and SceneObjects.GetComponent(SceneObject.Find('Canvas/Logo'), 'Image').Sprite == logo"), "the logo comes from the bundle")
S.Check(S.Eval("return require('title').sound ~= nil"), "the click sound loads from the bundle")
local before = tonumber(S.TextOf("Canvas/Count"):match("%d+"))
S.click("Canvas/Button")
S.Check(S.TextOf("Canvas/Count") == "Clicks: " .. (before + 1), "a click counts")
S.Screenshot("title")
