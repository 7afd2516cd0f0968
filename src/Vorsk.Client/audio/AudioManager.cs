using System.Numerics;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Tweening;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Plays the game's sounds: two-dimensional sounds (music, interface, effects) and three-dimensional ones placed at a
/// world position, on a pool of <see cref="MaxAudioSourceNum"/> engine audio sources ("audio0" to "audio19" under
/// "AudioMgr" under "_AppRoot"). Every request gets an audio id at once; its clip is loaded through the asset cache
/// and the sound starts on a free source when it arrives (a sound that finds every source busy is dropped). Sounds
/// carry a bit mask so groups can be stopped or re-levelled together. Finished one-shot sounds are collected by a
/// check that runs every 0.05 seconds and frees one source each time.
/// <para>A fade-out belongs to its sound: stopping the sound in any other way (<see cref="StopAudio(int)"/>, a mask,
/// <see cref="Stop"/>) ends the fade with it, so a fade never touches the next sound on the same source, nor a new
/// sound that got the same id after a restart. Fades run on the engine's tweens with real time and a linear curve.</para>
/// <para>Music (<see cref="PlayMusic"/>) is one looping track at a time, cross-faded with the one before on two
/// sources of its own; long Ogg Vorbis tracks are streamed, decoded ahead on the thread pool while they play.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed partial class AudioManager : Singleton<AudioManager>
{
    /// <summary>Size of the source pool.</summary>
    public const int MaxAudioSourceNum = 20;

    /// <summary>Seconds the asset cache keeps a sound clip after its last user.</summary>
    public const int AudioCacheTime = 120;

    /// <summary>Seconds between two finished-sound checks.</summary>
    public const float AudioCheckInterval = 0.05f;

    /// <summary>The state a sound record may carry; no operation sets or reads it.</summary>
    public enum AudioState
    {
        /// <summary>Not set.</summary>
        None = 0,
        /// <summary>The clip is loading.</summary>
        Loading = 1,
        /// <summary>The sound plays.</summary>
        Playing = 2,
    }

    /// <summary>One source of the pool.</summary>
    public sealed class AudioSourceItem
    {
        public int id;
        public int audioID = -1;
        public bool isLoop;
        public bool is3D;
        public SceneObject gameObj = null!;
        public AudioSource audioSource = null!;
    }

    /// <summary>Where a three-dimensional sound is and how far it carries.</summary>
    public sealed class Audio3DInfo
    {
        public Vector3 pos;
        public float minDist;
        public float maxDist;
    }

    /// <summary>One requested sound, from its request until it is stopped; recycled afterwards.</summary>
    public sealed class AudioItem
    {
        public int audioID = -1;
        public int sourceID = -1;
        public int cacheID;
        public bool isLoop;
        public bool is3D;
        public bool isPause;
        public string bundleName = string.Empty;
        public string assetName = string.Empty;
        public float volume;
        public int mask;
        public AudioState audioState;
        public readonly Audio3DInfo audio3DInfo = new();

        // The fade-out running on this sound, ended with the sound.
        internal Tween? fade;
    }

    internal List<AudioSourceItem>? mAudioSourceList;
    internal readonly Stack<int> mFreeAudioSourceList = new();
    internal int mAudioID;
    internal readonly Stack<AudioItem> mAudioItemPool = new();
    internal readonly Dictionary<int, AudioItem> mAudioItemMap = new();
    internal readonly Dictionary<int, int> mCacheAudioIDMap = new();
    internal float mAudioUpdateTime;
    internal SceneObject? mRootObj;

    readonly AssetCacheManager.RequestCallBack mOnLoadFinish;
    readonly List<int> mStopScratch = new();

    public AudioManager() => mOnLoadFinish = OnLoadAsssetFinish;

    /// <summary>The manager, for scripts.</summary>
    public static new AudioManager GetInstance() => Instance;

    /// <summary>The sound switch: true after <see cref="Start"/>. UI buttons click only while it is on; <see cref="PlayAudio"/> plays either way.</summary>
    public bool IsAudioEnable { get; set; }

    /// <summary>Volume factor of UI button click sounds; 1 after <see cref="Start"/>, set by <see cref="SetAudioVolumeByMask"/> with mask 2.</summary>
    [LuaHide]
    public float soundVolume { get; set; }

    /// <summary>Builds the root object and the 20 sources when missing; switches sound on at volume 1; UI buttons click through this manager from now on.</summary>
    public void Start()
    {
        if (mRootObj is null || !mRootObj.IsAlive)
        {
            mRootObj = new SceneObject("AudioMgr");
            SetParent(mRootObj, SceneObject.Find(VorskClient.HostObjectName));
        }
        if (mAudioSourceList is null)
        {
            mAudioSourceList = new List<AudioSourceItem>(MaxAudioSourceNum);
            for (int i = 0; i < MaxAudioSourceNum; i++)
            {
                var obj = new SceneObject("audio" + i);
                SetParent(obj, mRootObj);
                var item = new AudioSourceItem { id = i, gameObj = obj, audioSource = obj.AddComponent<AudioSource>() };
                mAudioSourceList.Add(item);
                mFreeAudioSourceList.Push(i);
            }
        }
        IsAudioEnable = true;
        soundVolume = 1f;
        Vorsk.UI.GButton.ClickSoundPlayer = ButtonClickSoundPlayer.Instance;
    }

    /// <summary>The finished-sound check, at most once every 0.05 seconds of real time.</summary>
    public void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (now <= mAudioUpdateTime || mAudioID < 1) return;
        mAudioUpdateTime = now + AudioCheckInterval;
        if (mAudioSourceList is null) return;
        foreach (var source in mAudioSourceList)
        {
            if (source.audioID >= 1 && !source.isLoop && !source.audioSource.IsPlaying)
            {
                StopAudio(source.audioID);
                return;
            }
        }
    }

    /// <summary>Stops every sound and the music, destroys the pool; audio ids start again at 1 after the next <see cref="Start"/>.</summary>
    public void Stop()
    {
        StopAudioByMask(-1);
        StopMusicNow();
        mAudioItemMap.Clear();
        mAudioItemPool.Clear();
        mCacheAudioIDMap.Clear();
        if (mAudioSourceList is not null)
        {
            foreach (var source in mAudioSourceList) EngineObject.Destroy(source.gameObj);
            mAudioSourceList = null;
        }
        if (mRootObj is not null)
        {
            EngineObject.Destroy(mRootObj);
            mRootObj = null;
        }
        mFreeAudioSourceList.Clear();
        mAudioID = 0;
    }

    /// <summary>Requests a two-dimensional sound; returns its audio id at once. It is silent until its clip has loaded.</summary>
    public int PlayAudio(string bundleName, string assetName, float volume, bool isLoop, int mask) =>
        Request(bundleName, assetName, volume, isLoop, mask, false, default, 0f, 0f);

    /// <summary>Requests a three-dimensional sound at (x, y, z), fading linearly from full volume at <paramref name="minDist"/> to silence at <paramref name="maxDist"/>.</summary>
    public int PlayAudio3D(string bundleName, string assetName, float volume, bool isLoop, int mask, float x, float y, float z, float minDist, float maxDist) =>
        Request(bundleName, assetName, volume, isLoop, mask, true, new Vector3(x, y, z), minDist, maxDist);

    int Request(string bundleName, string assetName, float volume, bool isLoop, int mask, bool is3D, Vector3 pos, float minDist, float maxDist)
    {
        int audioID = ++mAudioID;
        var item = CreateAudioItem();
        item.audioID = audioID;
        item.volume = volume;
        item.bundleName = bundleName ?? string.Empty;
        item.assetName = assetName ?? string.Empty;
        item.isLoop = isLoop;
        item.mask = mask;
        item.isPause = false;
        item.is3D = is3D;
        if (is3D)
        {
            item.audio3DInfo.pos = pos;
            item.audio3DInfo.minDist = minDist;
            item.audio3DInfo.maxDist = maxDist;
        }
        item.cacheID = AssetCacheManager.Instance.LoadAsset(item.bundleName, item.assetName, AudioCacheTime, mOnLoadFinish);
        mAudioItemMap[audioID] = item;
        mCacheAudioIDMap[item.cacheID] = audioID;
        return audioID;
    }

    /// <summary>Completion of a sound clip's load: the sound starts on a free source, or is dropped when every source is busy.</summary>
    [LuaHide]
    public void OnLoadAsssetFinish(int reqID, bool success)
    {
        if (!mCacheAudioIDMap.Remove(reqID, out int audioID)) return;
        var item = GetAudioItem(audioID);
        if (item is not null && GetFreeAudioSourceItem() is { } source)
        {
            item.sourceID = source.id;
            StartOnSource(item, source);
            return;
        }
        if (audioID > 0) StopAudio(audioID);
    }

    void StartOnSource(AudioItem item, AudioSourceItem source)
    {
        var audio = source.audioSource;
        if (item.is3D)
        {
            audio.SpatialBlend = 1f;
            audio.RolloffMode = AudioRolloffMode.Linear;
            source.gameObj.Transform.Position = item.audio3DInfo.pos;
            audio.MinDistance = item.audio3DInfo.minDist;
            audio.MaxDistance = item.audio3DInfo.maxDist;
        }
        else if (source.is3D)
        {
            audio.SpatialBlend = 0f;
        }
        source.is3D = item.is3D;
        source.audioID = item.audioID;
        source.isLoop = item.isLoop;
        audio.Clip = AssetManager.Instance.GetAudioClipAsset(item.bundleName, item.assetName);
        audio.Volume = item.volume;
        audio.Loop = item.isLoop;
        audio.Play();
        if (item.isPause) audio.Pause();
    }

    /// <summary>Stops the sound at once (and any fade on it); unknown ids are ignored.</summary>
    public void StopAudio(int audioID)
    {
        var item = GetAudioItem(audioID);
        if (item is null) return;
        EndFade(item);
        if (item.cacheID > 0)
        {
            mCacheAudioIDMap.Remove(item.cacheID);
            AssetCacheManager.Instance.Unload(item.cacheID);
            item.cacheID = 0;
        }
        if (GetAudioSourceItem(item.sourceID) is { } source)
        {
            source.audioSource.Stop();
            source.audioSource.Clip = null;
            source.audioID = -1;
            mFreeAudioSourceList.Push(source.id);
        }
        item.sourceID = -1;
        mAudioItemMap.Remove(audioID);
        ReleaseAudioItem(item);
    }

    /// <summary>Fades the sound out over <paramref name="fadeTime"/> seconds, then stops it; a sound still loading, or a time of 0 or less, stops at once.</summary>
    public void StopAudio(int audioID, float fadeTime)
    {
        if (fadeTime <= 0f)
        {
            StopAudio(audioID);
            return;
        }
        var item = GetAudioItem(audioID);
        if (item is null) return;
        var source = GetAudioSourceItem(item.sourceID);
        if (source is null)
        {
            StopAudio(audioID);
            return;
        }
        EndFade(item);
        var audio = source.audioSource;
        Tween? fade = null;
        fade = Tween.To(() => audio.Volume, v => audio.Volume = v, 0f, fadeTime)
            .SetEase(Ease.Linear)
            .SetIgnoreTimeScale()
            .SetTarget(source.gameObj)
            .OnComplete(() =>
            {
                // Only the fade the sound still owns may stop it.
                if (item.audioID == audioID && ReferenceEquals(item.fade, fade))
                {
                    item.fade = null;
                    StopAudio(audioID);
                }
            });
        item.fade = fade;
    }

    static void EndFade(AudioItem item)
    {
        item.fade?.Kill();
        item.fade = null;
    }

    /// <summary>Stops every sound.</summary>
    public void StopAllAudio() => StopAudioByMask(-1);

    /// <summary>Stops every sound whose mask shares a bit with <paramref name="mask"/> (-1: all sounds).</summary>
    public void StopAudioByMask(int mask)
    {
        mStopScratch.Clear();
        foreach (var item in mAudioItemMap.Values)
            if (mask == -1 || (mask & item.mask) > 0) mStopScratch.Add(item.audioID);
        foreach (int id in mStopScratch) StopAudio(id);
        mStopScratch.Clear();
    }

    /// <summary>Pauses (true) or resumes (false) the sound; a sound paused while its clip loads starts paused.</summary>
    public void PauseAudio(int audioID, bool isPause)
    {
        var item = GetAudioItem(audioID);
        if (item is null) return;
        item.isPause = isPause;
        if (GetAudioSourceItem(item.sourceID) is not { } source) return;
        if (isPause) source.audioSource.Pause();
        else source.audioSource.UnPause();
    }

    /// <summary>Sets one sound's volume (0 to 1).</summary>
    public void SetAudioVolume(int audioID, float val)
    {
        var item = GetAudioItem(audioID);
        if (item is null) return;
        item.volume = val;
        if (GetAudioSourceItem(item.sourceID) is { } source) source.audioSource.Volume = val;
    }

    /// <summary>Sets the volume of every sound whose mask shares a bit with <paramref name="mask"/>; mask 2 also sets the UI click volume.</summary>
    public void SetAudioVolumeByMask(float val, int mask)
    {
        foreach (var item in mAudioItemMap.Values)
        {
            if ((mask & item.mask) <= 0) continue;
            item.volume = val;
            if (GetAudioSourceItem(item.sourceID) is { } source) source.audioSource.Volume = val;
        }
        if (mask == 2) soundVolume = val;
    }

    /// <summary>True from the request until the sound is stopped, also while its clip loads and while it is paused.</summary>
    public bool IsAudioPlaying(int audioID) => mAudioItemMap.ContainsKey(audioID);

    /// <summary>
    /// Adds (true) or removes (false) the audio listener on the UI stage's scene object ("Stage"); without a stage
    /// it sits on the host object "_AppRoot", or on "AudioMgr" when there is no host either.
    /// </summary>
    public void SetAudioListenerEnable(bool val)
    {
        var owner = SceneObject.Find(ListenerObjectName) ?? SceneObject.Find(VorskClient.HostObjectName) ?? mRootObj;
        if (owner is null) return;
        var listener = owner.GetComponent<AudioListener>();
        if (val && listener is null) owner.AddComponent<AudioListener>();
        else if (!val && listener is not null) EngineObject.Destroy(listener);
    }

    /// <summary>Name of the UI stage's scene object, which carries the audio listener.</summary>
    public const string ListenerObjectName = "Stage";

    [LuaHide]
    public AudioItem? GetAudioItem(int audioID) => mAudioItemMap.TryGetValue(audioID, out var item) ? item : null;

    [LuaHide]
    public AudioItem CreateAudioItem() => mAudioItemPool.Count > 0 ? mAudioItemPool.Pop() : new AudioItem();

    [LuaHide]
    public void ReleaseAudioItem(AudioItem item) => mAudioItemPool.Push(item);

    [LuaHide]
    public AudioSourceItem? GetAudioSourceItem(int sourceID) =>
        mAudioSourceList is { } list && sourceID >= 0 && sourceID < list.Count ? list[sourceID] : null;

    [LuaHide]
    public AudioSourceItem? GetFreeAudioSourceItem() =>
        mFreeAudioSourceList.Count > 0 ? GetAudioSourceItem(mFreeAudioSourceList.Pop()) : null;

    static void SetParent(SceneObject child, SceneObject? parent)
    {
        if (parent is not null) child.Transform.SetParent(parent.Transform, false);
    }
}
