namespace Kavrogame.Quality;

/// <summary>One row of the device table: a GPU name exactly as the engine reports it, and the level it gets.</summary>
public sealed class DeviceInfo
{
    public string Device = "";

    public int Level;
}
