using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// One directional light, an ambient term and distance fog, with flat normals taken from screen-space
/// derivatives (the low-poly look, and independent of triangle winding), and flat colours from each triangle's
/// last vertex, so that an indexed mesh shares vertices between faces of different colours. Falls back to Raylib's unlit
/// default shader when GLSL 330 does not compile.
/// </summary>
sealed class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        flat out vec4 vertColor;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vertColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        flat in vec4 vertColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform vec3 viewPos;
        uniform float lit;
        uniform float scrolling;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec3 toEye = viewPos - worldPos;
            vec3 n = normalize(cross(dFdx(worldPos), dFdy(worldPos)));
            if (dot(n, toEye) < 0.0) n = -n;
            vec4 base = vertColor * colDiffuse;
            if (scrolling > 0.5)
            {
                // Two drifting wave patterns give moving bands of lighter and darker water.
                float w = sin(worldPos.x * 0.21 + time * 0.9) * sin(worldPos.z * 0.17 - time * 0.7)
                        + 0.5 * sin((worldPos.x + worldPos.z) * 0.53 + time * 1.7);
                base.rgb *= 0.93 + 0.07 * w;
                base.rgb += vec3(0.05) * smoothstep(1.1, 1.4, w);
            }
            vec3 c = base.rgb;
            if (lit > 0.5)
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                c = base.rgb * (ambient + lightColor * diffuse);
            }
            if (fogDistance > 0.0)
            {
                float f = clamp(length(toEye) / fogDistance, 0.0, 1.0);
                c = mix(c, fogColor, f * f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogDistance, _viewPos, _lit, _scrolling, _time;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            unsafe { Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
            return;
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDistance = Raylib.GetShaderLocation(Shader, "fogDistance");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _scrolling = Raylib.GetShaderLocation(Shader, "scrolling");
        _time = Raylib.GetShaderLocation(Shader, "time");
    }

    public Shader Shader { get; }

    /// <summary>False when the lighting shader did not compile and drawing is unlit.</summary>
    public bool IsLit { get; }

    public void SetFrame(Vector3 lightDirGl, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, float fogDistance,
        Vector3 viewPosGl, float time)
    {
        if (!IsLit) return;
        Raylib.SetShaderValue(Shader, _lightDir, lightDirGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDistance, fogDistance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
        _litSet = _scrollingSet = -1;
    }

    // The surface uniforms last set (-1: not yet this frame), so that a run of draws alike sets them once.
    int _litSet = -1, _scrollingSet = -1;

    public void SetSurface(bool lit, bool scrolling)
    {
        if (!IsLit) return;
        if ((lit ? 1 : 0) != _litSet)
        {
            _litSet = lit ? 1 : 0;
            Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        }
        if ((scrolling ? 1 : 0) != _scrollingSet)
        {
            _scrollingSet = scrolling ? 1 : 0;
            Raylib.SetShaderValue(Shader, _scrolling, scrolling ? 1f : 0f, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
