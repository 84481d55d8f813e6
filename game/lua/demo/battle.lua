-- Battle: a 3D map from the battle bundle (water mirroring the units, planar shadows), units that
-- answer taps through their colliders, coins dropped on parabolas and Bezier arcs, a clip whose
-- curve lifts a unit, a frame animation, a model in a UI panel that the player spins, and sounds.
local ui = require("demo.ui")
local M = { coins = 0 }
local C = "BattleCanvas"
local BUNDLE = "res/battle"

local function load(name)
    local asset = Corvane.ResourceManager.LoadResource(BUNDLE .. "/" .. name)
    if not asset then error("the battle bundle has no " .. name) end
    return asset
end

local function shown() return SceneObject.Find(C) ~= nil end

-- The interface source refuses the same clip again within a tenth of a second; only played sounds count.
local function click()
    if M.tap and UITools.PlaySound(M.tap) ~= nil then Demo.note("sound", true) end
end

-- The coin icon turns through its frames once per landed coin; a landing during a turn only counts.
local function spinCoin()
    local spin = ui.get(C .. "/CoinSpin", "AnimatorPlayScript")
    ui.get(C .. "/CoinSpin", "Image").Color = Color.New(1, 1, 1, 1)
    spin:RunAnim(BUNDLE, "coin", 0.05, function()
        Demo.note("frames_done", true)
        spin:Init()
    end)
end

local function landed(kind, coin)
    if not shown() then return end
    M.coins = M.coins + 1
    ui.setText(C .. "/Coins", "Coins: " .. M.coins)
    local p = coin.Transform.Position
    Demo.note("drop_" .. kind, string.format("%.2f %.2f %.2f", p.x, p.y, p.z))
    spinCoin()
    click()
end

-- A tapped unit throws one coin on a parabola to the ground in front of it, and one on a Bezier arc onto the chest.
local function drop(unit)
    local from = unit.Transform.Position
    local thrown = M.coinTemplate:InstantiateCopy(M.map.Transform)
    thrown.Transform.Position = Vector3.New(from.x, 2.2, from.z)
    -- Up at 5, forward at 1.5, pulled down at 9.8: after 1.2 s the coin is back near the ground.
    Corvane.Util.ParabolaMove(thrown.Transform, -9.8, Vector3.New(0, 5, -1.5), 1.2, 1.2, function() landed("parabola", thrown) end)
    local arced = M.coinTemplate:InstantiateCopy(M.map.Transform)
    local start = Vector3.New(from.x, 2.2, from.z)
    arced.Transform.Position = start
    ui.keepTimer(Corvane.Util.BezierMove(arced.Transform, start, Vector3.New(0, 0.8, 4), function() landed("bezier", arced) end))
end

local function tapped(i, unit)
    M.taps = (M.taps or 0) + 1
    ui.setText(C .. "/Tapped", "Tapped " .. unit.Name .. " (" .. M.taps .. ")")
    Demo.note("unit_tapped", unit.Name)
    click()
    drop(unit)
end

-- The unit's clip from the bundle: its curve lifts the unit, its events are shown, its end is reported through PlayCB.
local function playClip(unit)
    local animation = SceneObjects.GetComponent(unit, "Animation")
    local events = SceneObjects.AddComponent(unit, "LuaAnimEvent")
    events:AddAnimationEvent(function(msg)
        if not shown() then return end
        Demo.note("clip_event", msg)
        if msg == "top" then M.clipTop = unit.Transform.LocalPosition.y end
        ui.setText(C .. "/Anim", "Clip event: " .. msg)
    end)
    local function again()
        if not shown() then return end
        Demo.note("clip_end", true)
        ui.setText(C .. "/Anim", "Clip ended, playing again")
        -- The end callback runs inside the clip's event; play again on the next frame.
        ui.keepTimer(Corvane.Util.WaitNextFrame(function() if shown() then animation:PlayCB("lift", again) end end))
    end
    animation:PlayCB("lift", again)
end

-- The model rig is kept across scenes: made once, its camera drawing into a texture the panel shows, only on this screen.
-- Put away by switching off its camera (and the slot under it), not the rig itself: a name lookup skips
-- inactive objects, and would make another rig on every visit.
local function showModel()
    local rig = SceneObject.Find("ModelRig")
    if not rig then
        load("rig"):InstantiateCopy(nil)
        rig = SceneObject.Find("ModelRig")
        ModelCamera.instance:AddModel(load("hero"):InstantiateCopy(nil), 0)
    end
    rig.Transform:Find("SlotCamera").SceneObject:SetActive(true)
    local lens = SceneObjects.GetComponent(SceneObject.Find("ModelRig/SlotCamera"), "Camera")
    ui.get(C .. "/ModelPanel/View", "RawImage").Texture = lens.TargetTexture
    local spin = ui.get(C .. "/ModelPanel", "SpinModel")
    spin:RefreshModel(0)
    M.model = ModelCamera.instance:GetModel(0)
    Demo.note("model", M.model and M.model.Name)
end

-- A skeletal unit from the bundle: its template names the skeleton and the atlas, and its
-- controller plays a bow, then keeps dancing, lifted above where it bowed.
local function showDancer()
    M.dancer = load("dancer"):InstantiateCopy(SceneObject.Find(C).Transform)
    local graphic = SceneObjects.GetComponent(M.dancer, "SkeletonGraphic")
    local ctrl = SceneObjects.GetComponent(M.dancer, "SkeletonAnimCtrl")
    Demo.note("skeleton", graphic.SkeletonData.Name .. ", " .. tostring(graphic.Atlas) .. ", " .. tostring(ctrl ~= nil))
end

function M.left()
    local lens = SceneObject.Find("ModelRig/SlotCamera")
    if lens then lens:SetActive(false) end
end

function M.show()
    M.coins, M.taps = 0, 0
    ui.menu(C)
    M.tap = load("tap")
    M.coinTemplate = load("coin")
    M.map = load("map"):InstantiateCopy(nil)
    for i = 1, 3 do
        local body = SceneObject.Find("BattleMap/Unit" .. i .. "/Body")
        local events = SceneObjects.AddComponent(body, "LuaObjectEvents")
        local unit = SceneObject.Find("BattleMap/Unit" .. i)
        events:AddMouseDown(function() tapped(i, unit) end)
    end
    playClip(SceneObject.Find("BattleMap/Unit2"))
    showModel()
    showDancer()

    local grid = SceneObjects.GetComponent(M.map, "GridColorController")
    local dusk = false
    ui.onClick(C .. "/Dusk", function()
        dusk = not dusk
        if dusk then grid:TurnShadow() else grid:TurnLight() end
        ui.setText(C .. "/Dusk/Label", dusk and "Day" or "Dusk")
        Demo.note("dusk", dusk)
        click()
    end)
    ui.status(C, "Tap a unit for coins; drag the hero in the panel")
end

return M
