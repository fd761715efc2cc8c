namespace Engine.Platform;

/// <summary>Opens a web address outside the application.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
