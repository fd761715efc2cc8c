namespace Kavrogame.Addresssables.Common;

/// <summary>One further asset group's entry in the main catalog.</summary>
public class AssetGroupInfo
{
    public string? hashCode;
    public ChangeState changeState;

    public AssetGroupInfo(string? hashCode, ChangeState changeState)
    {
        this.hashCode = hashCode;
        this.changeState = changeState;
    }
}
