-- The sample's window manager: one window object per id, made on first use from the module "UI.<id>",
-- each with its View. The host's Sign in with Apple bridge reaches the views through it.
require("UI.UIWindowNames")
local UIWidgets = require("UI.UIWidgets")

UIManager = {}

local windows = {}
local root

local function Root()
    if root == nil or root.IsDestroyed then root = UIWidgets.Root("UIWindowsRoot", 30) end
    return root
end

function UIManager:GetInstance()
    return UIManager
end

-- The window of an id, made (hidden) on first use.
function UIManager:GetWindow(id)
    local window = windows[id]
    if window == nil then
        window = { View = require("UI." .. id).New(Root().Transform) }
        windows[id] = window
    end
    return window
end

-- Shows a window; the text is handed to its view.
function UIManager:OpenWindow(id, _, text)
    local window = self:GetWindow(id)
    window.View:Open(text)
    return window
end

-- Opens the account window and the settings entry; called once when the game starts.
function UIManager.Start()
    windows = {}
    root = nil
    UIManager:OpenWindow(UIWindowNames.UIAccountLogin)
    UIManager:OpenWindow(UIWindowNames.UISetting)
end

return UIManager
