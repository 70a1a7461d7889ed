using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>
/// Compiled shader programs: the passes of shader assets and the engine's own full-screen passes,
/// each with the engine's vertex program. A pass that does not compile is reported once and then
/// left out (its draws fall back to a plain copy or the built-in way).
/// </summary>
internal sealed class RlShaders : IDisposable
{
    /// <summary>Hands the fragment programs the texture coordinate, the colour and the position as given (world space for meshes).</summary>
    public const string VertexProgram = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Dictionary<(Shader Asset, int Pass), Program?> _assets = new();
    private readonly Dictionary<(string Name, int Pass), Program?> _builtIn = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    internal sealed class Program
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        public readonly RlShader Shader;
        public Program(RlShader shader) { Shader = shader; }

        /// <summary>Makes it the program uniforms are set on.</summary>
        public void Bind() => Rlgl.EnableShader(Shader.Id);

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc)) _locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }

        public unsafe void SetFloat(string name, float v)
        {
            int loc = Location(name);
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }

        public unsafe void SetVector(string name, Vector4 v)
        {
            int loc = Location(name);
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }

        public unsafe void SetVector(string name, Vector3 v)
        {
            int loc = Location(name);
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }

        /// <summary>Binds a texture to a sampler for the next batch draw (the batch binds up to four besides its own).</summary>
        public void SetTexture(string name, uint textureId)
        {
            int loc = Location(name);
            if (loc >= 0) Rlgl.SetUniformSampler(loc, textureId);
        }
    }

    /// <summary>One pass of a shader asset; null when it does not compile or has no such pass.</summary>
    public Program? Get(Shader asset, int pass)
    {
        if (_assets.TryGetValue((asset, pass), out var p)) return p;
        if (pass < 0 || pass >= asset.Passes.Count) { Report(asset.ShaderName, $"shader '{asset.ShaderName}' has no pass {pass}"); return _assets[(asset, pass)] = null; }
        return _assets[(asset, pass)] = Compile(asset.ShaderName + " pass " + pass, asset.Passes[pass]);
    }

    /// <summary>One pass of the engine's own full-screen shaders by name; null for a name it does not have.</summary>
    public Program? GetBuiltIn(string name, int pass)
    {
        if (_builtIn.TryGetValue((name, pass), out var p)) return p;
        var source = RlBuiltInShaders.Fragment(name, pass);
        if (source is null) { Report(name, $"shader '{name}' is not loaded; its effect passes the picture on unchanged"); return _builtIn[(name, pass)] = null; }
        return _builtIn[(name, pass)] = Compile(name + " pass " + pass, source);
    }

    private Program? Compile(string what, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(VertexProgram, fragment);
        // a program that fails to build comes back as the device's default one
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Report(what, $"shader {what} does not compile; see the device log above");
            return null;
        }
        return new Program(s);
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) EngineLog.Error(message);
    }

    public void Dispose()
    {
        foreach (var p in _assets.Values.Concat(_builtIn.Values)) if (p is not null) Raylib.UnloadShader(p.Shader);
        _assets.Clear();
        _builtIn.Clear();
    }
}
