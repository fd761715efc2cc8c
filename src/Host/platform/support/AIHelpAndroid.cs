namespace Kavrogame.Zevor;

/// <summary>The Android initialiser: the account's Android app id.</summary>
public sealed class AIHelpAndroid : AIHelpBase
{
    public override void Init() => Initialize(SupportAccount.Current.AndroidAppId);
}
