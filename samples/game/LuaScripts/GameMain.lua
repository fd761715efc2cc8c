-- The sample game. The host runs "GameMain.Start()" once the content is in place, and forwards the
-- application's quit, focus and pause events to the functions below.

GameMain = {}

local FIRST_TEXT = "Welcome to the sample game"

-- Shows the first text on screen. Creating scene objects and setting a text's value need
-- CS.Engine.Scene.SceneObject and the members of CS.Engine.UI.Text, which the host does not expose to
-- scripts yet; until then the text only goes to the log.
local function ShowFirstText(message)
    print("first text: " .. message)
    -- Pending registration of the scene and UI types:
    -- local obj = CS.Engine.Scene.SceneObject.CreateUI("FirstText")
    -- local text = obj:AddComponent(typeof(CS.Engine.UI.Text))
    -- text.Value = message
    -- text.FontSize = 32
end

function GameMain.Start()
    print("GameMain.Start")
    ShowFirstText(FIRST_TEXT)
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
