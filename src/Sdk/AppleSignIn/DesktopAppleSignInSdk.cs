using System.Globalization;
using Engine.Core;
using Sdk.Platform;

namespace Sdk.AppleSignIn;

/// <summary>
/// Desktop stand-in of the Sign in with Apple plug-in. Auto mode answers each sign-in from
/// <see cref="AppleSignInOptions"/> once its latency of real time has passed; manual mode keeps it in
/// <see cref="DesktopSdk.Pending"/> until a test answers. Either way the answer waits for the manager's next update.
/// </summary>
public sealed class DesktopAppleSignInSdk : DesktopSdk, IAppleSignInSdk
{
    private int _managersCreated;

    public DesktopAppleSignInSdk(World world, AppleSignInOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs) => Options = options;

    public AppleSignInOptions Options { get; }

    public bool IsCurrentPlatformSupported => Options.Supported;

    /// <summary>How many managers were made.</summary>
    public int ManagersCreated => Volatile.Read(ref _managersCreated);

    public IAppleAuthManager CreateManager(AppleSignInPayloadDeserializer deserializer)
    {
        ArgumentNullException.ThrowIfNull(deserializer);
        Interlocked.Increment(ref _managersCreated);
        return new DesktopAppleAuthManager(this);
    }

    /// <summary>The auto-mode answer of the options.</summary>
    public AppleSignInResult Answer()
    {
        if (Options.Outcome.StartsWith("Error:", StringComparison.Ordinal)
            && int.TryParse(Options.Outcome.AsSpan("Error:".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            return AppleSignInResult.Failure(code);
        }
        if (Options.Outcome != "Success") return AppleSignInResult.Failure(1000);
        var o = Options;
        var name = new[] { o.NamePrefix, o.GivenName, o.MiddleName, o.FamilyName }.All(string.IsNullOrEmpty)
            ? null
            : new AppleFullName(o.NamePrefix, o.GivenName, o.MiddleName, o.FamilyName);
        return AppleSignInResult.Success(new AppleIdCredential(o.User, o.Email, name));
    }
}
