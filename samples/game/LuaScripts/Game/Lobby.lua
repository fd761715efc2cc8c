-- The sample game's first screen: a lobby placeholder drawn from the main group's art, a banner loaded on
-- demand from the "lobby" sub group, the quality level, and a button that starts the whole game again.

local Lobby = {}

local UI = CS.Engine.UI
local SceneObject = CS.Engine.Scene.SceneObject
local EngineObject = CS.Engine.Scene.EngineObject
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Engine.Assets.Color
local ResourceManager = CS.Kavrogame.Addresssables.ResourceManager
local QualityManager = CS.Kavrogame.Quality.QualityManager

local FONT = "Assets/AssetsPackage/Fonts/DejaVuSans.ttf"
local COIN = "Assets/AssetsPackage/Images/Common/coin.png"
local BUTTON = "Assets/AssetsPackage/Images/Common/button.png"
local BANNER = "Assets/AssetsPackage/Images/Lobby/banner.png"
local BANNER_GROUP = "lobby"

local root = nil
local handles = {}
local texts = {}
local pending = 0
local font = nil
local qualityLabel = nil
local qualityChanged = false

-- The level is shown the frame after a change: on a first start the event comes before curLevel is written.
local function OnQualityChanged() qualityChanged = true end

local function RefreshQuality()
    if not qualityChanged or qualityLabel == nil then return end
    qualityChanged = false
    qualityLabel.Value = string.format("quality: %d (particles %d, skeletons %d)",
        QualityManager.curLevel, QualityManager.GetParticleLOD(), QualityManager.GetSpineLOD())
end

local Place = require("UI.UIWidgets").Place

local function Stretch(obj)
    local rect = obj.RectTransform
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(1, 1)
    rect.SizeDelta = Vector2(0, 0)
    rect.AnchoredPosition = Vector2(0, 0)
end

local function AddImage(name, parent, color)
    local obj = SceneObject.CreateUI(name, parent)
    local image = obj:AddComponent(typeof(UI.Image))
    image.Color = color
    return obj, image
end

-- Gives a text the lobby's font, now or once it has loaded.
function Lobby.UseFont(text)
    if font ~= nil then text.Font = font else texts[#texts + 1] = text end
end

local function AddText(name, parent, value, size, color)
    local obj = SceneObject.CreateUI(name, parent)
    local text = obj:AddComponent(typeof(UI.Text))
    text.Value = value
    text.FontSize = size
    text.Color = color
    text.Alignment = UI.TextAnchor.MiddleCenter
    text.RaycastTarget = false
    Lobby.UseFont(text)
    return obj, text
end

-- Loads one asset and hands it over while the screen still stands. The screen keeps every handle until it
-- closes: releasing one unloads its bundle, and the sprites with it.
local function Load(path, groupId, onLoaded)
    local ok, err = pcall(ResourceManager.LoadAssetAsync, path, function(op)
        if root == nil or root.IsDestroyed then
            op:Release()
            return
        end
        pending = pending - 1
        if op.Result == nil then
            print("lobby: " .. path .. " did not load")
            op:Release()
        else
            handles[#handles + 1] = op
            onLoaded(op.Result)
        end
        if pending == 0 then print("lobby ready") end
    end, groupId)
    if ok then pending = pending + 1
    else print("lobby: cannot load " .. path .. ": " .. tostring(err)) end
end

-- Builds the screen at once; the art arrives as it loads.
function Lobby.Show()
    root = SceneObject.CreateUI("GameRoot")
    root:AddComponent(typeof(UI.Canvas)).SortingOrder = 10
    local t = root.Transform

    local background = AddImage("Background", t, Color(0.06, 0.16, 0.2, 1))
    Stretch(background)

    local title = AddText("Title", t, "LOBBY", 48, Color(1, 0.86, 0.35, 1))
    Place(title, 0, 300, 600, 64)

    local coinObj, coinImage = AddImage("Coin", t, Color(1, 1, 1, 1))
    Place(coinObj, -100, 230, 48, 48)
    local balance = AddText("Balance", t, "1,000,000", 32, Color(1, 1, 1, 1))
    Place(balance, 30, 230, 200, 48)

    -- The banner's frame shows while its art comes from the sub group. The account windows stand on the left,
    -- the server screen on the right.
    local frame = AddImage("BannerFrame", t, Color(0.12, 0.3, 0.36, 1))
    Place(frame, 0, 20, 400, 260)
    local bannerObj, bannerImage = AddImage("Banner", frame.Transform, Color(1, 1, 1, 0))
    Stretch(bannerObj)
    local waiting = AddText("BannerText", frame.Transform, "loading the lobby banner...", 24, Color(0.8, 0.9, 0.95, 1))
    Stretch(waiting)

    local buttonObj, buttonImage = AddImage("RestartButton", t, Color(0.95, 0.7, 0.15, 1))
    Place(buttonObj, 0, -200, 260, 72)
    local button = buttonObj:AddComponent(typeof(UI.Button))
    button.OnClick:AddListener(Lobby.Restart)
    local caption = AddText("Label", buttonObj.Transform, "RESTART", 30, Color(1, 1, 1, 1))
    Stretch(caption)

    -- The quality level: 0 until the device's level is known.
    local quality, qualityText = AddText("QualityLabel", t, "quality: " .. QualityManager.curLevel, 20, Color(0.7, 0.8, 0.85, 1))
    quality.RectTransform.AnchorMin = Vector2(0, 0)
    quality.RectTransform.AnchorMax = Vector2(0, 0)
    Place(quality, 200, 30, 380, 32)
    qualityLabel = qualityText
    qualityChanged = QualityManager.curLevel > 0
    QualityManager.OnQualityChanged("+", OnQualityChanged)
    FrameHooks[#FrameHooks + 1] = RefreshQuality

    Load(FONT, "0", function(loaded)
        font = loaded
        for _, text in ipairs(texts) do text.Font = loaded end
        texts = {}
    end)
    Load(COIN, "0", function(sprite) coinImage.Sprite = sprite end)
    Load(BUTTON, "0", function(sprite)
        buttonImage.Sprite = sprite
        buttonImage.Color = Color(1, 1, 1, 1)
    end)
    Load(BANNER, BANNER_GROUP, function(sprite)
        bannerImage.Sprite = sprite
        bannerImage.Color = Color(1, 1, 1, 1)
        waiting:SetActive(false)
        print("lobby banner shown")
    end)
end

-- Takes the screen down and gives back every handle it held.
function Lobby.Close()
    if root ~= nil and not root.IsDestroyed then EngineObject.Destroy(root) end
    root = nil
    texts = {}
    font = nil
    pending = 0
    QualityManager.OnQualityChanged("-", OnQualityChanged)
    qualityLabel = nil
    for _, op in ipairs(handles) do op:Release() end
    handles = {}
end

function Lobby.Restart()
    Lobby.Close()
    CS.Kavrogame.GameEntry.Instance:RestartGame()
end

return Lobby
