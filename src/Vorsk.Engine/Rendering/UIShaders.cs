namespace Vorsk.Engine.Rendering;

/// <summary>
/// The UI draw path's shader: texture × vertex colour, with the keyword <see cref="GrayedKeyword"/> turning the
/// result to its luminance (greyed-out objects). Vertex inputs are the ones the immediate-mode batcher feeds:
/// <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexColor</c>, and <c>mvp</c>.
/// </summary>
public static class UIShaders
{
    public const string DefaultName = "Vorsk/UI";
    public const string GrayedKeyword = "GRAYED";

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #ifdef GRAYED
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c = vec4(g, g, g, c.a);
        #endif
            finalColor = c;
        }
        """;

    static readonly object Gate = new();
    static Shader? _default;

    /// <summary>The default UI shader, registered under <see cref="DefaultName"/> on first use.</summary>
    public static Shader Default
    {
        get
        {
            lock (Gate)
            {
                if (_default is { IsAlive: true }) return _default;
                if (Shader.Find(DefaultName) is { } registered) return _default = registered;
                _default = new Shader(DefaultName, Vertex, Fragment, null, Shader.TransparentQueue, 100)
                {
                    Blend = true,
                    DepthWrite = false,
                    CullBack = false,
                    Keywords = [GrayedKeyword],
                };
                Shader.Register(_default);
                return _default;
            }
        }
    }

    /// <summary>Keyword mask of the variant a batch needs.</summary>
    public static int KeywordMask(Shader shader, bool grayed)
    {
        if (!grayed) return 0;
        var keywords = shader.Keywords;
        for (int i = 0; i < keywords.Count && i < 16; i++)
            if (keywords[i] == GrayedKeyword) return 1 << i;
        return 0;
    }
}
