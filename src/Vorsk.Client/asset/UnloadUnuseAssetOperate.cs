/*
 * Wraps the engine's unused-asset sweep as an operation: Excute starts it, and the properties poll
 * the handle it returns.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>Makes the engine release every asset nothing references.</summary>
public sealed class UnloadUnuseAssetOperate : AssetOperate
{
    AsyncOperation? mAsyncOperate;

    /// <summary>
    /// False until Excute has stored a handle, so polling before that never reports completion.
    /// </summary>
    public override bool IsDone => mAsyncOperate?.IsDone ?? false;

    public override bool IsSuccess => IsDone;

    public override float Progress => mAsyncOperate?.Progress ?? 0f;

    public override void Excute() => mAsyncOperate = Resources.UnloadUnusedAssets();
}
