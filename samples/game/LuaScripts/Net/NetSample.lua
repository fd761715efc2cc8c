-- The sample's server screen: the board and result of the last spin, a Spin button and the talk line,
-- on a canvas of its own. Without server addresses (the local resource-server mode) it shows "no server".

local NetSample = {}

local UI = CS.Engine.UI
local SceneObject = CS.Engine.Scene.SceneObject
local Vector2 = CS.System.Numerics.Vector2

-- The screen stands on the right, beside the lobby's banner.
local COLUMN_X = 430

local function AddText(parent, name, y, width, height, size)
    local obj = SceneObject.CreateUI(name, parent)
    obj.RectTransform.SizeDelta = Vector2(width, height)
    obj.RectTransform.AnchoredPosition = Vector2(0, y)
    local text = obj:AddComponent(typeof(UI.Text))
    text.FontSize = size
    text.Alignment = UI.TextAnchor.MiddleCenter
    require("Game.Lobby").UseFont(text)
    return text
end

local function AddButton(parent, label, y, onClick)
    local obj = SceneObject.CreateUI(label .. "Button", parent)
    obj.RectTransform.SizeDelta = Vector2(200, 56)
    obj.RectTransform.AnchoredPosition = Vector2(0, y)
    obj:AddComponent(typeof(UI.Image)).Color = CS.Engine.Assets.Color(0.2, 0.45, 0.85, 1)
    obj:AddComponent(typeof(UI.Button)).OnClick:AddListener(onClick)
    local text = AddText(obj.Transform, "Label", 0, 200, 56, 28)
    text.Value = label
    return obj
end

function NetSample.Start()
    -- The descriptor set goes into this environment's "pb" before any module encodes a message.
    assert(require("pb").load(CS.Kavrogame.PbUtils.PbBytes))
    local GameServer = require "Net.GameServer"
    local TalkLine = require "Net.TalkLine"
    -- A restart of the scripts leaves the screen of the run before; it goes first.
    local previous = SceneObject.Find("NetRoot")
    if previous ~= nil then CS.Engine.Scene.EngineObject.Destroy(previous) end
    local root = SceneObject.CreateUI("NetRoot")
    root:AddComponent(typeof(UI.Canvas)).SortingOrder = 20
    local column = SceneObject.CreateUI("Column", root.Transform)
    column.RectTransform.AnchoredPosition = Vector2(COLUMN_X, 0)
    local board = AddText(column.Transform, "Board", 100, 380, 120, 34)
    local status = AddText(column.Transform, "SpinResult", 10, 400, 40, 26)
    local talk = AddText(column.Transform, "TalkLine", -150, 400, 36, 22)

    local entry = CS.Kavrogame.GameEntry.Instance
    -- Without a boot object (the scripts run on their own) there are no servers either.
    local serverUrl = entry ~= nil and entry.GameServerUrl or ""
    local talkUrl = entry ~= nil and entry.WebSocketUrl or ""
    if serverUrl == "" then
        status.Value = "no server"
    else
        AddButton(column.Transform, "Spin", -70, GameServer.Spin)
        GameServer.Start(serverUrl, function(text) status.Value = text end, function(text) board.Value = text end)
    end
    if talkUrl == "" then
        talk.Value = "Talk: no server"
    else
        TalkLine.Start(talkUrl, function(text) talk.Value = text end)
    end
end

return NetSample
