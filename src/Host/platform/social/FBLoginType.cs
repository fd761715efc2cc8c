namespace Kavrogame.FBM;

/// <summary>The script screen that asked for a login; the scripts pass the number.</summary>
public enum FBLoginType
{
    Login = 1,
    Setting = 2,
    Mail = 3,
    AvatarProfile = 4,
    UIFBLoginView = 5,
}
