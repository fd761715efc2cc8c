-- The sample's server screen: the board and result of the last spin, a Spin button and the talk line,
-- on a canvas of its own. Without server addresses (the local resource-server mode) it shows "no server".

local UIWidgets = require("UI.UIWidgets")

local NetSample = {}

local SceneObject = CS.Engine.Scene.SceneObject
local Vector2 = CS.System.Numerics.Vector2

-- The screen stands on the right, beside the lobby's banner.
local COLUMN_X = 430

function NetSample.Start()
    -- The descriptor set goes into this environment's "pb" before any module encodes a message.
    assert(require("pb").load(CS.Kavrogame.PbUtils.PbBytes))
    local GameServer = require "Net.GameServer"
    local TalkLine = require "Net.TalkLine"
    local root = UIWidgets.Root("NetRoot", 20)
    local column = SceneObject.CreateUI("Column", root.Transform)
    column.RectTransform.AnchoredPosition = Vector2(COLUMN_X, 0)
    local board = UIWidgets.Label("Board", column.Transform, 0, 100, 380, 120, 34)
    local status = UIWidgets.Label("SpinResult", column.Transform, 0, 10, 400, 40, 26)
    local talk = UIWidgets.Label("TalkLine", column.Transform, 0, -150, 400, 36, 22)

    local entry = CS.Kavrogame.GameEntry.Instance
    -- Without a boot object (the scripts run on their own) there are no servers either.
    local serverUrl = entry ~= nil and entry.GameServerUrl or ""
    local talkUrl = entry ~= nil and entry.WebSocketUrl or ""
    if serverUrl == "" then
        status.Value = "no server"
    else
        UIWidgets.Button(column.Transform, "Spin", 0, -70, GameServer.Spin, 200, 56, 28)
        GameServer.Start(serverUrl, function(text) status.Value = text end, function(text) board.Value = text end)
    end
    if talkUrl == "" then
        talk.Value = "Talk: no server"
    else
        TalkLine.Start(talkUrl, function(text) talk.Value = text end)
    end
end

return NetSample
