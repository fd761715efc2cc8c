-- The ids of the sample's windows; the host's sign-in bridge names them in its fixed chunks.
UIWindowNames = {
    UIAccountLogin = "UIAccountLogin",
    UISetting = "UISetting",
    UICommonTip = "UICommonTip",
}

return UIWindowNames
