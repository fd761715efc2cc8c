-- The sample game. The host runs "GameMain.Start()" once the content is in place, and forwards the
-- application's quit, focus and pause events to the functions below.

GameMain = {}

local Lobby = require("Game.Lobby")

-- Fills the rest of the loading bar; the host never hides the loading screen, so the game does once it is full.
local function FinishLoading()
    local entry = CS.Kavrogame.GameEntry.Instance
    if entry == nil or entry.UiLoading == nil then return end
    local bar = entry.UiLoading
    bar.OnLoadingFinishedCallback = function()
        if entry.UILoadBar ~= nil then entry.UILoadBar:SetActive(false) end
        if entry.UILogo ~= nil then entry.UILogo:SetActive(false) end
        print("loading screen hidden")
    end
    bar:SetSlider(1)
end

function GameMain.Start()
    -- Both survive a restart of the scripts, whose functions from before are dead by now.
    CS.Kavrogame.KavroWebSocketManager.StopWebSocket()
    CS.Kavrogame.HttpManager.ResertQueue()
    print("sample game started")
    Lobby.Show()
    FinishLoading()
    require("UI.UIManager").Start()
    require("Net.NetSample").Start()
    require("Shop.Shop").Start()
    require("Services.ServicesPanel").Show()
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
