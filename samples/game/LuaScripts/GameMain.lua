-- The sample game. The host runs "GameMain.Start()" once the content is in place, and forwards the
-- application's quit, focus and pause events to the functions below.

GameMain = {}

local FIRST_TEXT = "Welcome to the sample game"

-- Shows the first text on screen, on a canvas of its own above the loading screen.
local function ShowFirstText(message)
    print("first text: " .. message)
    local UI = CS.Engine.UI
    local root = CS.Engine.Scene.SceneObject.CreateUI("GameRoot")
    root:AddComponent(typeof(UI.Canvas)).SortingOrder = 10
    local obj = CS.Engine.Scene.SceneObject.CreateUI("FirstText", root.Transform)
    obj.RectTransform.SizeDelta = CS.System.Numerics.Vector2(900, 80)
    local text = obj:AddComponent(typeof(UI.Text))
    text.Value = message
    text.FontSize = 32
    text.Alignment = UI.TextAnchor.MiddleCenter
end

function GameMain.Start()
    -- Both survive a restart of the scripts, whose functions from before are dead by now.
    CS.Kavrogame.KavroWebSocketManager.StopWebSocket()
    CS.Kavrogame.HttpManager.ResertQueue()
    print("sample game started")
    ShowFirstText(FIRST_TEXT)
    require("UI.UIManager").Start()
    require("Net.NetSample").Start()
end

function GameMain.OnApplicationQuit()
    print("GameMain.OnApplicationQuit")
end

function GameMain.OnApplicationFocus(hasFocus)
    print("GameMain.OnApplicationFocus " .. tostring(hasFocus))
end

function GameMain.OnApplicationPause(paused)
    print("GameMain.OnApplicationPause " .. tostring(paused))
end

return GameMain
