/*
 * Keeps a running frame-rate average between LateUpdate calls and draws the overlay anew in each;
 * without a current render pipeline a frame is neither measured nor drawn.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Player;

/// <summary>Draws the corner camera's picture and the frame-rate line over the test scene.</summary>
public sealed class TestSceneHud : Behaviour
{
    const float Margin = 12f;
    float _smoothedFps;
    string _text = "";
    /// <summary>
    /// No rounded rate is -1, so the first measured frame builds the text even at 0 fps.
    /// </summary>
    int _shownFps = -1;

    public Camera? CornerCamera { get; set; }

    public string Text => _text;

    protected override void LateUpdate()
    {
        var pipeline = RenderPipeline.Current;
        if (pipeline is null) return;
        float dt = Time.UnscaledDeltaTime;
        // The first positive delta seeds the average; later ones move it a tenth of the way, so 60
        // with a 0.05 s frame (20 fps) gives 56. A zero delta would divide by zero.
        if (dt > 0f) _smoothedFps = _smoothedFps <= 0f ? 1f / dt : _smoothedFps + (1f / dt - _smoothedFps) * 0.1f;
        int fps = (int)MathF.Round(_smoothedFps);
        if (fps != _shownFps)
        {
            _shownFps = fps;
            _text = $"Vorsk  {fps} fps";
        }
        pipeline.Overlay.DrawRect(new Rect(Margin - 6, Margin - 4, 230, 40), new Color(0f, 0f, 0f, 0.55f));
        pipeline.Overlay.DrawText(_text, new Vector2(Margin, Margin), 30f, Color.White);

        if (CornerCamera?.TargetTexture is { } picture)
        {
            float size = EngineTestScene.CornerSize;
            float x = Screen.Width - size - Margin, y = Margin;
            pipeline.Overlay.DrawRect(new Rect(x - 3, y - 3, size + 6, size + 6), Color.White);
            pipeline.Overlay.DrawTexture(new Rect(x, y, size, size), picture);
        }
    }
}
