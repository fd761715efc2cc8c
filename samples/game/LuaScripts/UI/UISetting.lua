-- The settings window: links an Apple account to the player.
local UIWidgets = require("UI.UIWidgets")

local UISetting = {}
UISetting.__index = UISetting

function UISetting.New(parent)
    local self = setmetatable({}, UISetting)
    local panel = UIWidgets.Panel("UISetting", parent, -420, -200, 380, 130)
    self.panel = panel
    self.status = UIWidgets.Label("Status", panel.Transform, 0, 35, 360, 36, 20)
    UIWidgets.Button(panel.Transform, "Link Apple account", 0, -25, function()
        local ok, err = pcall(function() CS.Kavrogame.AppleLoginManager.Login(false) end)
        if not ok then self.status.Value = UIWidgets.Reason(err) end
    end)
    panel:SetActive(false)
    return self
end

function UISetting:Open()
    self.panel:SetActive(true)
end

-- The host's Sign in with Apple bridge calls these after a sign-in started here; the stored preferences are written by then.
function UISetting:IOSsuccessCallback()
    self.status.Value = "Apple account linked"
end

function UISetting:IOSGetInfo()
end

function UISetting:FBfailedCallBack()
    self.status.Value = "Linking failed"
end

return UISetting
