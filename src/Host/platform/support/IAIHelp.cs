namespace Kavrogame.Zevor;

/// <summary>A platform's initialiser of the support chat SDK.</summary>
public interface IAIHelp
{
    void Init();
}
