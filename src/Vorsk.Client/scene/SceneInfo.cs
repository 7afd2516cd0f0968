/*
 * Holds one map's settings and placement lists as public fields on a component, with no methods,
 * so whoever fills it must keep them consistent.
 */
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>A map's description as the authoring tools write it; the client keeps it as data.</summary>
public sealed class SceneInfo : Component
{
    /// <summary>
    /// Text here but an int in SceneJsonInfo, so copying between them needs a conversion.
    /// </summary>
    public string _id = string.Empty;
    public string _mapId = string.Empty;
    public int _mapWidth;
    public int _mapHeight;
    public int _sceneWidth;
    public int _sceneHeight;
    public int _sampleX;
    public int _sampleY;
    /// <summary>
    /// Starts at 0.5, unlike the other numbers here, which start at 0.
    /// </summary>
    public float _sampleStep = 0.5f;
    public string _sceneName = string.Empty;
    public int _sceneType;
    public int _roleLimitNum;
    public float _bornX;
    public float _bornY;
    /// <summary>
    /// This and the lists below start empty, so entries can be added without creating a list first.
    /// </summary>
    public List<EnterLimitInfo> _enterLimit = new();
    /// <summary>
    /// Monsters sit one level deeper than NPCs, inside each group's own _monsterList.
    /// </summary>
    public List<MonsterGroupInfo> _monsterGroupList = new();
    public List<NpcInfo> _npcList = new();
    public List<DoorInfo> _doorList = new();
    public List<GatherInfo> _gatherList = new();
    public List<SceneAreaInfo> _sceneAreaList = new();
    public List<TileStateInfo> _tileStateList = new();
    public List<JumpPointInfo> _jumpPointList = new();
    public List<AudioInfo> _sceneAudioList = new();
}
