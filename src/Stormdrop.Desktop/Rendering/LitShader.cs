using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// One directional light, an ambient term and distance fog. Faces are flat: each vertex carries its triangle's
/// normal and colour, and the triangle takes both unblended from its last vertex, so an indexed mesh shares
/// vertices between faces of different colours. The light is worked out per vertex, the normal turned towards
/// the eye (so winding does not matter); the pixel shader only takes the distance to the eye for the fog (from
/// the interpolated offset, exact on triangles of any size, where a fog amount interpolated from far corners is
/// not) and mixes two colours, which is what a software rasteriser can afford over a whole screen. Water has a
/// program of its own, with drifting wave bands. A vertex with no normal is drawn unlit, so that lit and unlit
/// shapes can share a batch.
/// Falls back to Raylib's unlit default shader when GLSL 330 does not compile.
/// </summary>
sealed class LitShader : IDisposable
{
    const string VertexSource = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float fogDistance;
        uniform vec3 viewPos;
        uniform float lit;
        flat out vec4 faceColor;
        out vec3 fromEye;
        void main()
        {
            vec3 position = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 toEye = viewPos - position;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            if (dot(n, toEye) < 0.0) n = -n;
            vec4 base = vertexColor * colDiffuse;
            vec3 c = base.rgb;
            // A vertex without a normal belongs to an unlit shape batched with lit ones.
            if (lit > 0.5 && dot(vertexNormal, vertexNormal) > 0.25) c = base.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0));
            faceColor = vec4(c, base.a);
            fromEye = -toEye;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        flat in vec4 faceColor;
        in vec3 fromEye;
        uniform vec3 fogColor;
        uniform float fogDistance;
        #ifdef WATER
        uniform vec3 viewPos;
        uniform float time;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 c = faceColor.rgb;
        #ifdef WATER
            vec3 worldPos = viewPos + fromEye;
            // Two drifting wave patterns give moving bands of lighter and darker water.
            float w = sin(worldPos.x * 0.21 + time * 0.9) * sin(worldPos.z * 0.17 - time * 0.7)
                    + 0.5 * sin((worldPos.x + worldPos.z) * 0.53 + time * 1.7);
            c = c * (0.93 + 0.07 * w) + vec3(0.05) * smoothstep(1.1, 1.4, w);
        #endif
            float f = fogDistance > 0.0 ? clamp(length(fromEye) / fogDistance, 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(c, fogColor, f * f), faceColor.a);
        }
        """;

    /// <summary>One compiled program and where its uniforms are.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogDistance, _viewPos, _lit, _time;
        int _litSet = -1;

        public Program(string defines)
        {
            string head = "#version 330\n" + defines;
            Shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) return;
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogDistance = Raylib.GetShaderLocation(Shader, "fogDistance");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _lit = Raylib.GetShaderLocation(Shader, "lit");
            _time = Raylib.GetShaderLocation(Shader, "time");
        }

        public void SetFrame(Vector3 lightDirGl, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, float fogDistance,
            Vector3 viewPosGl, float time)
        {
            Raylib.SetShaderValue(Shader, _lightDir, lightDirGl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogDistance, fogDistance, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _viewPos, viewPosGl, ShaderUniformDataType.Vec3);
            if (_time >= 0) Raylib.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
            _litSet = -1;
        }

        /// <summary>Sets the lit switch, only when it changes (a run of draws alike sets it once a frame).</summary>
        public void SetLit(bool lit)
        {
            if ((lit ? 1 : 0) == _litSet) return;
            _litSet = lit ? 1 : 0;
            Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    readonly Program? _solid, _water;
    readonly Shader _fallback;

    public LitShader()
    {
        var solid = new Program("");
        var water = solid.Valid ? new Program("#define WATER\n") : null;
        if (solid.Valid && water is { Valid: true })
        {
            (_solid, _water) = (solid, water);
            return;
        }
        if (solid.Valid) solid.Unload();
        unsafe { _fallback = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
    }

    /// <summary>False when the lighting shader did not compile and drawing is unlit.</summary>
    public bool IsLit => _solid != null;

    public void SetFrame(Vector3 lightDirGl, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, float fogDistance,
        Vector3 viewPosGl, float time)
    {
        _solid?.SetFrame(lightDirGl, lightColor, ambient, fogColor, fogDistance, viewPosGl, time);
        _water?.SetFrame(lightDirGl, lightColor, ambient, fogColor, fogDistance, viewPosGl, time);
    }

    /// <summary>The program for a surface, with its lit switch set: the water program for scrolling surfaces.</summary>
    public Shader For(bool lit, bool scrolling)
    {
        if (_solid is null || _water is null) return _fallback;
        var p = scrolling ? _water : _solid;
        p.SetLit(lit);
        return p.Shader;
    }

    public void Dispose()
    {
        _solid?.Unload();
        _water?.Unload();
    }
}
