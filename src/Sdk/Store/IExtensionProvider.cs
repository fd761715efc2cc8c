namespace Sdk.Store;

/// <summary>The platform extensions of an initialised store.</summary>
public interface IExtensionProvider
{
    IAppleExtensions GetAppleExtensions();
}
