-- The sample's shop: two coin packs bought through the host's store bridge and a rewarded ad, with a coin
-- balance, in a small panel at the bottom right under the talk line. A purchase report waits for "Confirm",
-- which stands in for the game server's check: it credits the coins and lets the store finish the purchase.

local UIWidgets = require("UI.UIWidgets")

local Shop = {}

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

-- A button of the shop's height, named after its label ("Buy 100" -> "Buy 100Button").
local function AddButton(parent, label, x, y, width, onClick)
    return UIWidgets.Button(parent, label, x, y, onClick, width, 34, 20)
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
    coins, reports, ui = 0, {}, {}
    local root = UIWidgets.Root("ShopRoot", 20)
    local t = UIWidgets.Panel("ShopPanel", root.Transform, X, Y, 360, 180).Transform

    ui.coins = UIWidgets.Label("ShopCoins", t, 0, 70, 340, 30, 24)
    ShowCoins()
    for i, product in ipairs(Shop.Products) do
        AddButton(t, product.label, i == 1 and -90 or 90, 35, 165, function()
            ui.failure.Value = ""
            CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked(product.id)
        end)
    end
    ui.report = UIWidgets.Label("ShopReport", t, -50, -5, 250, 30, 18)
    ui.confirm = AddButton(t, "Confirm", 125, -5, 100, Confirm)
    local _, _, watch = AddButton(t, "Watch ad", -90, -45, 165, WatchAd)
    ui.watch = watch
    ui.watch.Interactable = false
    ui.ad = UIWidgets.Label("ShopAd", t, 90, -45, 170, 30, 18)
    ui.failure = UIWidgets.Label("ShopFailure", t, 0, -78, 350, 26, 16)
    ShowReport()

    StartStore()
    StartAds()
end

return Shop
