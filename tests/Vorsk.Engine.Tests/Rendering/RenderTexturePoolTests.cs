/*
 * Exercises the static pool of temporary render textures: what a request may reuse, what a release
 * may add, and what destroying a texture removes. Each test empties the pool first, and xUnit
 * calls Dispose after each, so pool counts start from zero.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Tests.Rendering;

[Collection("Rendering")]
public class RenderTexturePoolTests : IDisposable
{
    public void Dispose() => RenderTexture.ClearTemporaryPool();

    [Fact]
    public void Released_temporaries_come_back_for_the_same_size_only()
    {
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.PooledCount);

        // Each of these requests differs from the pooled texture in one respect: depth argument,
        // swapped width and height, or format. None may take it, so it is still there for the
        // exact match that follows.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.Depth));
        var again = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Same(a, again);
        Assert.True(again.IsInUse);
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_non_temporary_does_not_duplicate_the_pool()
    {
        RenderTexture.ClearTemporaryPool();
        var t = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        RenderTexture.ReleaseTemporary(null);
        Assert.Equal(1, RenderTexture.PooledCount);
        Assert.Same(t, RenderTexture.GetTemporary(8, 8));
        // Had the second release added the texture again, this request would return it to a second
        // user while the first still holds it.
        Assert.NotSame(t, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void Destroyed_textures_leave_the_pool_and_the_active_slot()
    {
        RenderTexture.ClearTemporaryPool();
        var t = RenderTexture.GetTemporary(8, 8);
        RenderTexture.Active = t;
        // The texture is both pooled and active when it is destroyed, so both references have to
        // be dropped.
        RenderTexture.ReleaseTemporary(t);
        EngineObject.DestroyImmediate(t);
        Assert.Equal(0, RenderTexture.PooledCount);
        Assert.Null(RenderTexture.Active);
    }
}
