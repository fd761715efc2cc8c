-- The sample's shop: two coin packs bought through the host's store bridge and a rewarded ad, with a coin
-- balance, in a small panel at the bottom right under the talk line. A purchase report waits for "Confirm",
-- which stands in for the game server's check: it credits the coins and lets the store finish the purchase.

local Shop = {}

local UI = CS.Engine.UI
local SceneObject = CS.Engine.Scene.SceneObject
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Engine.Assets.Color

Shop.Products = {
    { id = "coins_100", coins = 100, price = "0.99", label = "Buy 100" },
    { id = "coins_500", coins = 500, price = "4.99", label = "Buy 500" },
}
Shop.AdUnitId = "desktop-rewarded-unit"
Shop.AdCoins = 50

-- Narrower than the server screen's column, so the lobby's background still shows at the right edge.
local X, Y = 415, -262

local coins = 0
local reports = {}
local ui = {}

local function Place(obj, x, y, width, height)
    obj.RectTransform.SizeDelta = Vector2(width, height)
    obj.RectTransform.AnchoredPosition = Vector2(x, y)
    return obj
end

local function AddText(parent, name, x, y, width, height, size)
    local text = Place(SceneObject.CreateUI(name, parent), x, y, width, height):AddComponent(typeof(UI.Text))
    text.FontSize = size
    text.Alignment = UI.TextAnchor.MiddleCenter
    text.RaycastTarget = false
    require("Game.Lobby").UseFont(text)
    return text
end

-- A button named after its label ("Buy 100" -> "Buy 100Button").
local function AddButton(parent, label, x, y, width, onClick)
    local obj = Place(SceneObject.CreateUI(label .. "Button", parent), x, y, width, 34)
    obj:AddComponent(typeof(UI.Image)).Color = Color(0.2, 0.45, 0.85, 1)
    local button = obj:AddComponent(typeof(UI.Button))
    button.OnClick:AddListener(onClick)
    AddText(obj.Transform, "Label", 0, 0, width, 34, 20).Value = label
    return obj, button
end

local function ShowCoins() ui.coins.Value = "Coins: " .. coins end

local function CoinsOf(productId)
    for _, product in ipairs(Shop.Products) do
        if product.id == productId then return product.coins end
    end
    return 0
end

-- The first report waiting for its check, or nothing.
local function ShowReport()
    local report = reports[1]
    if report == nil then
        ui.report.Value = ""
        ui.confirm:SetActive(false)
        return
    end
    local order = report.order ~= "" and report.order or "(none)"
    ui.report.Value = report.product .. " order " .. order
    ui.confirm:SetActive(true)
end

-- "P T 1 O" (Android) or "P <payload> 0 <transaction id>" (iOS): the product is the first field, the order the last.
local function OnReport(report)
    local product = report:match("^(%S+)")
    local order = report:match(" (%S*)$") or ""
    if product == nil then return end
    reports[#reports + 1] = { product = product, order = order }
    ui.failure.Value = ""
    ShowReport()
end

local function PriceOf(productId)
    for _, product in ipairs(Shop.Products) do
        if product.id == productId then return product.price end
    end
    return nil
end

local function Confirm()
    local report = table.remove(reports, 1)
    if report == nil then return end
    coins = coins + CoinsOf(report.product)
    ShowCoins()
    CS.Kavrogame.StorePanelPurchaseManager.ConfirmPendingPurchase(report.product)
    -- A priced purchase event for attribution; the bridge sends it only in release builds.
    CS.Kavrogame.AppsFlyerManager.Instance:TrackAFEvent("af_purchase", PriceOf(report.product))
    ShowReport()
end

local function StartStore()
    local Store = CS.Kavrogame.StorePanelPurchaseManager
    local store = Store.Instance
    -- Without the boot scene (the scripts run on their own) there is no store either.
    if store == nil then
        ui.failure.Value = "no store"
        return
    end
    store:SetPurchaseSuccessCallBack(OnReport)
    store:SetPurchaseFailedCallBack(function(text) ui.failure.Value = text end)
    store:SetPurchaseInitializeCallBack(function(result) print("store initialised: " .. result) end)
    local ids = {}
    for i, product in ipairs(Shop.Products) do ids[i] = product.id end
    store:AddProduct(ids)
    Store.Init()
end

local function StartAds()
    local ads = CS.Kavrogame.AdMobManager.Instance
    ads.OnInitSuccess = function() ads:CreatRewardAd(Shop.AdUnitId) end
    ads.OnAdLoaded = function(loaded)
        ui.watch.Interactable = loaded
        ui.ad.Value = loaded and "" or "no ad"
    end
    ads.OnAdPlayed = function(played)
        if not played then ui.ad.Value = "ad failed" end
    end
    ads.OnReceiveReward = function()
        coins = coins + Shop.AdCoins
        ShowCoins()
    end
    ads.OnRewardedAdHidden = function()
        ui.ad.Value = ""
        ads:StartLoadReward()
    end
    ads:Init()
end

local function WatchAd()
    if CS.Kavrogame.AdMobManager.Instance:ShowRewardAd() then
        ui.watch.Interactable = false
        ui.ad.Value = "Test ad playing"
    end
end

function Shop.Start()
    -- A restart of the scripts leaves the shop of the run before; it goes first.
    local previous = SceneObject.Find("ShopRoot")
    if previous ~= nil then CS.Engine.Scene.EngineObject.Destroy(previous) end
    coins, reports, ui = 0, {}, {}
    local root = SceneObject.CreateUI("ShopRoot")
    root:AddComponent(typeof(UI.Canvas)).SortingOrder = 20
    local panel = Place(SceneObject.CreateUI("ShopPanel", root.Transform), X, Y, 360, 180)
    panel:AddComponent(typeof(UI.Image)).Color = Color(0.1, 0.1, 0.2, 0.85)
    local t = panel.Transform

    ui.coins = AddText(t, "ShopCoins", 0, 70, 340, 30, 24)
    ShowCoins()
    for i, product in ipairs(Shop.Products) do
        AddButton(t, product.label, i == 1 and -90 or 90, 35, 165, function()
            ui.failure.Value = ""
            CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked(product.id)
        end)
    end
    ui.report = AddText(t, "ShopReport", -50, -5, 250, 30, 18)
    ui.confirm = AddButton(t, "Confirm", 125, -5, 100, Confirm)
    local _, watch = AddButton(t, "Watch ad", -90, -45, 165, WatchAd)
    ui.watch = watch
    ui.watch.Interactable = false
    ui.ad = AddText(t, "ShopAd", 90, -45, 170, 30, 18)
    ui.failure = AddText(t, "ShopFailure", 0, -78, 350, 26, 16)
    ShowReport()

    StartStore()
    StartAds()
end

return Shop
