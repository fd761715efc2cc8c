-- Small builders of the sample windows' parts: panels, labels, buttons and pictures.
local UIWidgets = {}

local UI = CS.Engine.UI
local SceneObject = CS.Engine.Scene.SceneObject
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Engine.Assets.Color

function UIWidgets.Place(obj, x, y, width, height)
    obj.RectTransform.SizeDelta = Vector2(width, height)
    obj.RectTransform.AnchoredPosition = Vector2(x, y)
    return obj
end

local Place = UIWidgets.Place

-- A root object with a canvas of its own at a sorting order. A restart of the scripts leaves the root of the run
-- before; it goes first.
function UIWidgets.Root(name, sortingOrder)
    local previous = SceneObject.Find(name)
    if previous ~= nil then CS.Engine.Scene.EngineObject.Destroy(previous) end
    local root = SceneObject.CreateUI(name)
    root:AddComponent(typeof(UI.Canvas)).SortingOrder = sortingOrder
    return root
end

function UIWidgets.Panel(name, parent, x, y, width, height)
    local obj = Place(SceneObject.CreateUI(name, parent), x, y, width, height)
    obj:AddComponent(typeof(UI.Image)).Color = Color(0.1, 0.1, 0.2, 0.85)
    return obj
end

function UIWidgets.Label(name, parent, x, y, width, height, size)
    local text = Place(SceneObject.CreateUI(name, parent), x, y, width, height):AddComponent(typeof(UI.Text))
    text.FontSize = size
    text.Alignment = UI.TextAnchor.MiddleCenter
    text.RaycastTarget = false
    require("Game.Lobby").UseFont(text)
    return text
end

-- A button named after its label ("Log in with Facebook" -> "Log in with FacebookButton"), its label's text and its
-- Button; 300 by 48 with a label of size 22 unless given.
function UIWidgets.Button(parent, label, x, y, onClick, width, height, size)
    width, height = width or 300, height or 48
    local obj = Place(SceneObject.CreateUI(label .. "Button", parent), x, y, width, height)
    obj:AddComponent(typeof(UI.Image)).Color = Color(0.25, 0.4, 0.8, 1)
    local button = obj:AddComponent(typeof(UI.Button))
    button.OnClick:AddListener(onClick)
    local text = UIWidgets.Label("Label", obj.Transform, 0, 0, width, height, size or 22)
    text.Value = label
    return obj, text, button
end

function UIWidgets.Picture(name, parent, x, y, size)
    local image = Place(SceneObject.CreateUI(name, parent), x, y, size, size):AddComponent(typeof(UI.Image))
    image.RaycastTarget = false
    return image
end

-- The last part of a host error's text ("...Exception: reason" -> "reason").
function UIWidgets.Reason(err)
    local text = tostring(err)
    return text:match(":%s*([^:]*)$") or text
end

return UIWidgets
