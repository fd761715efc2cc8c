-- The account window: Facebook and Apple sign-in, then the player's name and portrait, "Share" and "Log out".
local UIWidgets = require("UI.UIWidgets")

local UIAccountLogin = {}
UIAccountLogin.__index = UIAccountLogin

local PORTRAIT_SIZE = 96
local FACEBOOK = 1 -- the login screen's number of the host's login types

local function Facebook()
    return CS.Kavrogame.FBM.FaceBookManager.GetInstance()
end

function UIAccountLogin.New(parent)
    local self = setmetatable({}, UIAccountLogin)
    local panel = UIWidgets.Panel("UIAccountLogin", parent, -420, 120, 380, 440)
    self.panel = panel
    self.status = UIWidgets.Label("Status", panel.Transform, 0, 190, 360, 36, 20)
    self.name = UIWidgets.Label("PlayerName", panel.Transform, 0, 145, 360, 40, 26)
    self.portrait = UIWidgets.Picture("Portrait", panel.Transform, 0, 70, PORTRAIT_SIZE)
    self.portrait.Enabled = false
    UIWidgets.Button(panel.Transform, "Log in with Facebook", 0, -20, function() self:LoginFacebook() end)
    UIWidgets.Button(panel.Transform, "Sign in with Apple", 0, -75, function() self:LoginApple() end)
    UIWidgets.Button(panel.Transform, "Share", 0, -130, function() self:Share() end)
    UIWidgets.Button(panel.Transform, "Log out", 0, -185, function() self:LogOut() end)
    panel:SetActive(false)

    local fb = Facebook()
    if not fb.isInit then fb:Init() end
    fb:SetFBsuccessCallback(function() self:OnFacebookLogin() end)
    fb:SetLoginCancelCallBack(function() self.status.Value = "Login cancelled" end)
    fb:SetLoginFailedCallBack(function() self.status.Value = "Login failed: " .. tostring(fb.errorStr) end)
    -- The bridge outlives a restart of the scripts: show the player from before with the cached portrait.
    local user = fb.mUser
    if user.userId ~= nil and user.userId ~= "" then
        self:ShowPlayer(user.name, fb:GetTextureFromFile(user.userId, PORTRAIT_SIZE, PORTRAIT_SIZE))
    end
    return self
end

function UIAccountLogin:Open()
    self.panel:SetActive(true)
end

function UIAccountLogin:ShowPlayer(name, sprite)
    self.name.Value = name or ""
    self.portrait.Sprite = sprite
    self.portrait.Enabled = sprite ~= nil
end

function UIAccountLogin:LoginFacebook()
    self.status.Value = "Logging in..."
    Facebook():FBLogin(FACEBOOK)
end

function UIAccountLogin:OnFacebookLogin()
    local fb = Facebook()
    local user = fb.mUser
    self.status.Value = "Logged in with Facebook"
    self:ShowPlayer(user.name, nil)
    fb:DownloadFBPortrait(fb:GetToken(), user.userId, 0, function(ok, sprite)
        if ok then self:ShowPlayer(user.name, sprite) end
    end)
end

function UIAccountLogin:LoginApple()
    local ok, err = pcall(function() CS.Kavrogame.AppleLoginManager.Login(true) end)
    if not ok then self.status.Value = UIWidgets.Reason(err) end
end

-- Called by the host's Sign in with Apple bridge with the signed-in user id.
function UIAccountLogin:IOSGetInfo(userId)
    self.status.Value = "Signed in with Apple"
    self:ShowPlayer(userId, nil)
end

-- Called by the host's Sign in with Apple bridge when the sign-in failed.
function UIAccountLogin:LoginfailedCallBack()
    self.status.Value = "Apple sign-in failed"
end

function UIAccountLogin:Share()
    Facebook():FBShareLink("https://desktop.invalid/slots", "Slots", "Come and play", "https://desktop.invalid/slots.png",
        function(postId) self.status.Value = "Shared: " .. postId end,
        function(cancelled, err) self.status.Value = cancelled and "Share cancelled" or ("Share failed: " .. err) end)
end

function UIAccountLogin:LogOut()
    Facebook():FbLogOut(FACEBOOK)
    self.status.Value = "Logged out"
    self:ShowPlayer("", nil)
end

return UIAccountLogin
