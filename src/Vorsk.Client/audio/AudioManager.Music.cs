using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Tweening;

namespace VorskClient;

// Music: one looping track at a time on two sources of its own ("music0", "music1" under "AudioMgr", made at the
// first track), so a new track cross-fades with the old one. Long Ogg Vorbis tracks stream (the engine decodes
// them ahead on the thread pool while they play). Music takes no source of the sound pool and no audio id.
public sealed partial class AudioManager
{
    sealed class MusicSlot
    {
        public SceneObject obj = null!;
        public AudioSource source = null!;
        public int cacheID;
        public Tween? fade;
    }

    MusicSlot[]? mMusicSlots;
    int mMusicCurrent = -1;
    int mMusicID;
    int mMusicPendingCacheID;
    float mMusicPendingVolume;
    float mMusicPendingFade;
    string mMusicPendingBundle = string.Empty;
    string mMusicPendingAsset = string.Empty;
    AssetCacheManager.RequestCallBack? mOnMusicLoaded;

    /// <summary>
    /// Plays a looping music track, cross-fading over <paramref name="fadeTime"/> seconds from the track playing now
    /// (0: a cut). Returns the track's number; a later call before this track has loaded replaces it.
    /// </summary>
    public int PlayMusic(string bundleName, string assetName, float volume, float fadeTime)
    {
        ReleasePendingMusic();
        mOnMusicLoaded ??= OnMusicLoaded;
        mMusicPendingVolume = volume;
        mMusicPendingFade = fadeTime;
        mMusicPendingBundle = bundleName ?? string.Empty;
        mMusicPendingAsset = assetName ?? string.Empty;
        mMusicPendingCacheID = AssetCacheManager.Instance.LoadAsset(mMusicPendingBundle, mMusicPendingAsset, AudioCacheTime, mOnMusicLoaded);
        return ++mMusicID;
    }

    /// <summary>Fades the music out over <paramref name="fadeTime"/> seconds (0: at once); a track still loading is dropped.</summary>
    public void StopMusic(float fadeTime)
    {
        ReleasePendingMusic();
        if (mMusicSlots is null || mMusicCurrent < 0) return;
        FadeOut(mMusicSlots[mMusicCurrent], fadeTime);
        mMusicCurrent = -1;
    }

    /// <summary>Sets the volume of the track playing now (ending its fade-in).</summary>
    public void SetMusicVolume(float val)
    {
        mMusicPendingVolume = val;
        if (mMusicSlots is null || mMusicCurrent < 0) return;
        var slot = mMusicSlots[mMusicCurrent];
        EndFade(slot);
        slot.source.Volume = val;
    }

    /// <summary>True while a track plays or is loading (not while only fading out after <see cref="StopMusic"/>).</summary>
    public bool IsMusicPlaying() => mMusicCurrent >= 0 || mMusicPendingCacheID > 0;

    void OnMusicLoaded(int reqID, bool success)
    {
        if (reqID != mMusicPendingCacheID || mRootObj is null) return;
        mMusicPendingCacheID = 0;
        var slots = mMusicSlots ??= CreateMusicSlots(mRootObj);
        int next = mMusicCurrent < 0 ? 0 : 1 - mMusicCurrent;
        if (mMusicCurrent >= 0) FadeOut(slots[mMusicCurrent], mMusicPendingFade);
        var slot = slots[next];
        StopSlot(slot);
        slot.cacheID = reqID;
        var source = slot.source;
        source.Clip = AssetManager.Instance.GetAudioClipAsset(mMusicPendingBundle, mMusicPendingAsset);
        source.Loop = true;
        float target = mMusicPendingVolume;
        source.Volume = mMusicPendingFade > 0f ? 0f : target;
        source.Play();
        if (mMusicPendingFade > 0f)
            slot.fade = Tween.To(() => source.Volume, v => source.Volume = v, target, mMusicPendingFade)
                .SetEase(Ease.Linear).SetIgnoreTimeScale().SetTarget(slot.obj);
        mMusicCurrent = next;
    }

    static MusicSlot[] CreateMusicSlots(SceneObject root)
    {
        var slots = new MusicSlot[2];
        for (int i = 0; i < slots.Length; i++)
        {
            var obj = new SceneObject("music" + i);
            SetParent(obj, root);
            var source = obj.AddComponent<AudioSource>();
            source.Priority = 0;
            slots[i] = new MusicSlot { obj = obj, source = source };
        }
        return slots;
    }

    void FadeOut(MusicSlot slot, float fadeTime)
    {
        EndFade(slot);
        if (fadeTime <= 0f)
        {
            StopSlot(slot);
            return;
        }
        var source = slot.source;
        Tween? fade = null;
        fade = Tween.To(() => source.Volume, v => source.Volume = v, 0f, fadeTime)
            .SetEase(Ease.Linear).SetIgnoreTimeScale().SetTarget(slot.obj)
            .OnComplete(() =>
            {
                if (!ReferenceEquals(slot.fade, fade)) return;
                slot.fade = null;
                StopSlot(slot);
            });
        slot.fade = fade;
    }

    static void EndFade(MusicSlot slot)
    {
        slot.fade?.Kill();
        slot.fade = null;
    }

    static void StopSlot(MusicSlot slot)
    {
        EndFade(slot);
        slot.source.Stop();
        slot.source.Clip = null;
        if (slot.cacheID > 0) AssetCacheManager.Instance.Unload(slot.cacheID);
        slot.cacheID = 0;
    }

    void ReleasePendingMusic()
    {
        if (mMusicPendingCacheID > 0) AssetCacheManager.Instance.Unload(mMusicPendingCacheID);
        mMusicPendingCacheID = 0;
    }

    void StopMusicNow()
    {
        ReleasePendingMusic();
        if (mMusicSlots is not null)
        {
            foreach (var slot in mMusicSlots) StopSlot(slot);
            mMusicSlots = null;
        }
        mMusicCurrent = -1;
        mMusicID = 0;
    }
}
