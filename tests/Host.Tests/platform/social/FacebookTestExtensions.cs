/*
 * Filters the current world's shared journal down to its Facebook entries; the SDK argument only
 * provides the call syntax.
 */
using Engine.Core;
using Sdk.Facebook;
using Sdk.Platform;

namespace Host.Tests.platform.social;

internal static class FacebookTestExtensions
{
    public static IReadOnlyList<SdkJournalEntry> Journal(this DesktopFacebookSdk _) =>
        PlatformSdks.For(World.Current).Journal.Entries.Where(e => e.Sdk == DesktopFacebookSdk.JournalName).ToArray();
}
