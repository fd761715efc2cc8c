-- The tip window: its text is split at "^" into a title, the message and the button's label.
local UIWidgets = require("UI.UIWidgets")

local UICommonTip = {}
UICommonTip.__index = UICommonTip

function UICommonTip.New(parent)
    local self = setmetatable({}, UICommonTip)
    local panel = UIWidgets.Panel("UICommonTip", parent, 0, 0, 640, 240)
    self.panel = panel
    self.title = UIWidgets.Label("Title", panel.Transform, 0, 80, 600, 40, 28)
    self.message = UIWidgets.Label("Message", panel.Transform, 0, 20, 600, 60, 22)
    local _, label = UIWidgets.Button(panel.Transform, "Close", 0, -70, function() panel:SetActive(false) end)
    self.buttonLabel = label
    panel:SetActive(false)
    return self
end

-- "Title^Message^Button": parts are taken in order; missing ones stay empty.
function UICommonTip.Split(text)
    local parts = {}
    for part in ((text or "") .. "^"):gmatch("([^^]*)%^") do parts[#parts + 1] = part end
    return parts
end

function UICommonTip:Open(text)
    local parts = UICommonTip.Split(text)
    self.title.Value = parts[1] or ""
    self.message.Value = parts[2] or ""
    self.buttonLabel.Value = (parts[3] ~= nil and parts[3] ~= "") and parts[3] or "OK"
    self.panel:SetActive(true)
end

return UICommonTip
