namespace VorskClient;

/// <summary>A map in its JSON export form; the field names are the keys.</summary>
public sealed class SceneJsonInfo
{
    public int id;
    public int type;
    public string name = string.Empty;
    public int mask_id;
    public int x;
    public int y;
    public int width;
    public int height;
    public List<NpcJsonInfo> npc = new();
    public string mon = "[]";
    public List<DoorJsonInfo> elem = new();
    public string areas = "#{safe = [], boss = [], cross_server = [], pvp = []}";
}
