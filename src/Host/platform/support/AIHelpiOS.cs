namespace Kavrogame.Zevor;

/// <summary>The iOS initialiser: the account's iOS app id.</summary>
public sealed class AIHelpiOS : AIHelpBase
{
    public override void Init() => Initialize(SupportAccount.Current.IosAppId);
}
