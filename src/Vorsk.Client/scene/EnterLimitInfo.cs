namespace VorskClient;

/// <summary>A condition for entering a scene (authoring data).</summary>
public sealed class EnterLimitInfo
{
    public int _cond;
    public int _type;
}
