-- The services row at the bottom middle: push and notification state, the support chat with its unread badge,
-- the partner app ("More games") and the id it handed over. Everything is polled once a frame.
local UIWidgets = require("UI.UIWidgets")

local ServicesPanel = {}

local UI = CS.Engine.UI
local Color = CS.Engine.Assets.Color
local Prefs = CS.Engine.Platform.Prefs

local status, extra, badge, badgeText
local shown = {}

local function YesNo(value)
    if value then return "yes" end
    return "no"
end

-- A button narrower than the windows' own.
local function SmallButton(parent, label, x, y, onClick)
    return UIWidgets.Button(parent, label, x, y, onClick, 150, 36)
end

local function Set(label, key, value)
    if shown[key] ~= value then
        shown[key] = value
        label.Value = value
    end
end

local function Refresh()
    local push = CS.Kavrogame.FirebaseManager.Instance
    local notification = CS.Kavrogame.NotificationManager.Instance
    local opened = "no"
    if notification.EnterGameByNotification then opened = notification.Title end
    -- Whether a token arrived, never the token itself.
    Set(status, "status", "push ready: " .. YesNo(push.isReady) .. "   token: " .. YesNo(push.userToken ~= nil)
        .. "   notification: " .. opened)

    local id = "none"
    if Prefs.HasKey("AppleUserId") then id = Prefs.GetString("AppleUserId") end
    local line = "AppleUserId: " .. id
    local entry = CS.Kavrogame.GameEntry.Instance
    if entry ~= nil and entry.BuildMode == CS.Kavrogame.BuildMode.Release then
        line = line .. "   conversion: " .. tostring(CS.Kavrogame.AppsFlyerManager.Instance:GetConversionData())
    end
    Set(extra, "extra", line)

    local unread = CS.Kavrogame.AIHelpManager.Instance.unreadMsgCount
    if shown.unread ~= unread then
        shown.unread = unread
        badgeText.Value = tostring(unread)
        badge:SetActive(unread > 0)
    end
end

function ServicesPanel.Show()
    shown = {}
    local root = UIWidgets.Root("ServicesRoot", 25)
    local panel = UIWidgets.Panel("ServicesPanel", root.Transform, 0, -300, 400, 104)
    local t = panel.Transform
    status = UIWidgets.Label("PushStatus", t, 0, 36, 390, 24, 16)
    extra = UIWidgets.Label("ServicesInfo", t, 0, 12, 390, 24, 16)

    local support = SmallButton(t, "Support", -90, -26, function()
        CS.Kavrogame.AIHelpManager.Instance:ShowConversation(2)
    end)
    badge = UIWidgets.Panel("SupportBadge", support.Transform, 70, 16, 28, 28)
    badge:GetComponent(typeof(UI.Image)).Color = Color(0.85, 0.15, 0.15, 1)
    badgeText = UIWidgets.Label("Count", badge.Transform, 0, 0, 28, 28, 16)
    badge:SetActive(false)

    SmallButton(t, "More games", 90, -26, function() CS.Kavrogame.AppJumpManager.OpenPexo() end)

    local notification = CS.Kavrogame.NotificationManager.Instance
    notification:Init()
    local help = CS.Kavrogame.AIHelpManager.Instance
    help:Init()
    local id = "guest"
    if Prefs.HasKey("AppleUserId") then id = Prefs.GetString("AppleUserId") end
    help:SetUserInfo(id, "vip0", "1")
    help:GetUnreadMeassage()

    Refresh()
    FrameHooks[#FrameHooks + 1] = Refresh
end

return ServicesPanel
