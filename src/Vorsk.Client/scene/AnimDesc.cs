using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;

/// <summary>
/// The animation clips of one model, looked up by clip name. The name map is built from the list on the first
/// lookup, in list order; a name that occurs twice is logged as an error and fails that lookup, and the map keeps
/// the names before it for later lookups.
/// </summary>
public sealed class AnimDesc : DataAsset
{
    public List<AnimationClip> mAnimationClipList = new();

    [NonSerialized] public Dictionary<string, AnimationClip>? mAnimClipMap;

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetAnimClip(string name)
    {
        if (mAnimClipMap is null)
        {
            mAnimClipMap = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var clip in mAnimationClipList)
            {
                if (clip is null) continue;
                if (!mAnimClipMap.TryAdd(clip.Name, clip))
                {
                    Log.Error($"AnimDesc '{Name}': the clip name '{clip.Name}' occurs twice");
                    return null;
                }
            }
        }
        return mAnimClipMap.GetValueOrDefault(name);
    }
}
