namespace Sdk.AppleSignIn;

/// <summary>
/// One sign-in manager. Results wait until <see cref="Update"/>, which hands them to their handlers on the calling
/// (main) thread. Login may be called from any thread.
/// </summary>
public interface IAppleAuthManager
{
    void LoginWithAppleId(AppleLoginArgs args, Action<AppleIdCredential> successCallback, Action<AppleSignInError> errorCallback);

    void Update();
}
