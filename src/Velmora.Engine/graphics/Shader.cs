using System.Collections.Concurrent;
using System.Numerics;
using Silk.NET.OpenGL;

using Velmora.Engine.Platform;

namespace Velmora.Engine.Graphics;

/// <summary>
/// A GLSL 330 program written as one text: the vertex stage inside <c>#ifdef VERTEX</c>, the fragment stage inside
/// <c>#ifdef FRAGMENT</c>; a text with no vertex stage of its own is drawn through the plain one
/// (<see cref="PlainVertexStage"/>). Every stage sees the vertex inputs <c>a_Position</c>, <c>a_UV</c>, <c>a_Color</c> and
/// <c>a_UV2</c> and the uniforms <c>_ViewProj</c>, <c>_Time</c> (t / 20, t, 2t, 3t) and <c>_TargetSize</c> (the pixels
/// drawn into, across and up).
/// Uniforms are filled by name from the property block, then the material, then the global table.
/// </summary>
public sealed class Shader
{
    static readonly ConcurrentDictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    static readonly List<string> propertyNames = [];
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    static readonly PropertySheet globals = new();

    /// <summary>Looks up shaders that are not built in, e.g. from packaged content; set by the resource loader.</summary>
    public static Func<string, Shader?>? Loader { get; set; }

    internal static readonly int ViewProjId = PropertyToID("_ViewProj");
    internal static readonly int TimeId = PropertyToID("_Time");
    internal static readonly int TargetSizeId = PropertyToID("_TargetSize");
    internal static readonly int MainTexId = PropertyToID("_MainTex");
    internal static readonly int MainTexStId = PropertyToID("_MainTex_ST");
    internal static readonly int ColorId = PropertyToID("_Color");
    internal static readonly int CutoffId = PropertyToID("_Cutoff");

    uint program;
    bool compileTried;
    int compiledIn;
    string? error;
    Uniform[] uniforms = [];

    public Shader(string name, string source)
    {
        Name = name;
        Source = source;
        GraphicsInventory.Track(this);
    }

    public string Name { get; }

    public string Source { get; }

    /// <summary>The compiler's complaint, once compiling was tried and failed.</summary>
    public string? Error => error;

    /// <summary>True unless the program failed to compile or link (compiled at once when a context exists).</summary>
    public bool IsSupported
    {
        get
        {
            if (GraphicsDevice.IsReady)
                EnsureCompiled();
            return error == null;
        }
    }

    public static int PropertyToID(string name)
    {
        return propertyIds.GetOrAdd(name, n =>
        {
            lock (propertyNames)
            {
                propertyNames.Add(n);
                return propertyNames.Count - 1;
            }
        });
    }

    public static void Register(Shader shader)
    {
        lock (registry)
            registry[shader.Name] = shader;
    }

    /// <summary>A shader by name: built in, registered or packaged; none when it does not exist.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (registry)
        {
            if (registry.TryGetValue(name, out var found))
                return found;
        }
        var loaded = Loader?.Invoke(name);
        if (loaded != null)
            Register(loaded);
        return loaded;
    }

    public static void SetGlobalFloat(string name, float value) => globals.SetVector(PropertyToID(name), new Vector4(value, 0, 0, 0));

    public static void SetGlobalVector(string name, Vector4 value) => globals.SetVector(PropertyToID(name), value);

    public static void SetGlobalColor(string name, Color value) => globals.SetVector(PropertyToID(name), value);

    public static void SetGlobalTexture(string name, Texture? value) => globals.SetTexture(PropertyToID(name), value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => globals.SetMatrix(PropertyToID(name), value);

    public static Vector4 GetGlobalVector(string name) => globals.TryGetVector(PropertyToID(name), out var v) ? v : default;

    public static Texture? GetGlobalTexture(string name) => globals.TryGetTexture(PropertyToID(name), out var t) ? t : null;

    internal static PropertySheet Globals => globals;

    /// <summary>Does the program read a uniform of this name? (false before it was compiled)</summary>
    public bool HasUniform(string name)
    {
        if (GraphicsDevice.IsReady)
            EnsureCompiled();
        int id = PropertyToID(name);
        foreach (var u in uniforms)
            if (u.Id == id)
                return true;
        return false;
    }

    /// <summary>
    /// Compiles every program the game has, built in, packaged or made by the code, that is not compiled yet, so
    /// that none is linked at its first draw in play (on a software renderer a link held that frame up by a tenth
    /// of a second). Needs a context; gives back how many programs it linked.
    /// </summary>
    public static int CompileAll()
    {
        if (!GraphicsDevice.IsReady)
            return 0;
        BuiltinShaders.EnsureRegistered();
        var all = new HashSet<Shader>(ReferenceEqualityComparer.Instance);
        lock (registry)
            all.UnionWith(registry.Values);
        all.UnionWith(GraphicsInventory.Shaders);
        all.UnionWith(Resources.LoadAll<Shader>(""));
        var before = GraphicsDevice.ProgramsLinked;
        foreach (var shader in all)
            shader.EnsureCompiled();
        return GraphicsDevice.ProgramsLinked - before;
    }

    internal bool EnsureCompiled()
    {
        if (compileTried && compiledIn == GraphicsDevice.Context)
            return program != 0;
        // A program of a context since closed went with it; its number may now name another program of this one.
        program = 0;
        error = null;
        uniforms = [];
        compileTried = true;
        compiledIn = GraphicsDevice.Context;
        var gl = GraphicsDevice.Gl;
        uint vs = 0, fs = 0;
        try
        {
            vs = CompileStage(gl, ShaderType.VertexShader, "VERTEX");
            fs = CompileStage(gl, ShaderType.FragmentShader, "FRAGMENT");
            program = gl.CreateProgram();
            gl.AttachShader(program, vs);
            gl.AttachShader(program, fs);
            gl.BindAttribLocation(program, 0, "a_Position");
            gl.BindAttribLocation(program, 1, "a_UV");
            gl.BindAttribLocation(program, 2, "a_Color");
            gl.BindAttribLocation(program, 3, "a_UV2");
            gl.LinkProgram(program);
            GraphicsDevice.ProgramsLinked++;
            Log.Info($"[Shader] {Name} linked");
            gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
            if (linked == 0)
                throw new ShaderException($"link: {gl.GetProgramInfoLog(program)}");
            ReadUniforms(gl);
            return true;
        }
        catch (ShaderException e)
        {
            error = e.Message;
            if (program != 0)
                gl.DeleteProgram(program);
            program = 0;
            Log.Error($"[Shader] {Name} cannot be used: {e.Message}");
            return false;
        }
        finally
        {
            if (vs != 0)
                gl.DeleteShader(vs);
            if (fs != 0)
                gl.DeleteShader(fs);
        }
    }

    /// <summary>
    /// The vertex stage of a text that writes none of its own: the corners through <c>_ViewProj</c> (which the text
    /// declares), the texture coordinates and colours handed on as <c>v_UV</c> and <c>v_Color</c>.
    /// </summary>
    const string PlainVertexStage = """
        in vec3 a_Position;
        in vec2 a_UV;
        in vec4 a_Color;
        out vec2 v_UV;
        out vec4 v_Color;
        void main() {
            gl_Position = _ViewProj * vec4(a_Position, 1.0);
            v_UV = a_UV;
            v_Color = a_Color;
        }
        """;

    uint CompileStage(GL gl, ShaderType type, string define)
    {
        var text = $"#version 330 core\n#define {define}\n#line 1\n{Source}";
        if (type == ShaderType.VertexShader && !Source.Contains("#ifdef VERTEX", StringComparison.Ordinal))
            text += "\n" + PlainVertexStage + "\n";
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, text);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            var log = gl.GetShaderInfoLog(s);
            gl.DeleteShader(s);
            throw new ShaderException($"{define.ToLowerInvariant()} stage: {log.Trim()}");
        }
        return s;
    }

    void ReadUniforms(GL gl)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int n);
        var list = new List<Uniform>(n);
        int textureUnit = 0;
        gl.UseProgram(program);
        for (uint i = 0; i < n; i++)
        {
            var name = gl.GetActiveUniform(program, i, out int size, out UniformType type);
            if (name.EndsWith("[0]", StringComparison.Ordinal))
                name = name[..^3];
            int location = gl.GetUniformLocation(program, name);
            if (location < 0)
                continue;
            var u = new Uniform(PropertyToID(name), location, type, -1);
            if (IsSampler(type))
            {
                u = u with { Unit = textureUnit };
                gl.Uniform1(location, textureUnit++);
            }
            list.Add(u);
        }
        uniforms = [.. list];
        ProgramUsed = 0;
    }

    static bool IsSampler(UniformType t) => t is UniformType.Sampler2D or UniformType.Sampler2DArray;

    /// <summary>The program last made current, so that repeated draws skip the switch.</summary>
    internal static uint ProgramUsed;

    /// <summary>Makes the program current and fills every uniform it reads.</summary>
    internal bool Use(GL gl, Material material, Texture? mainTexture, PropertySheet? block, in Matrix4x4 viewProj, float time, Vector2Int targetSize)
    {
        if (!EnsureCompiled())
            return false;
        if (ProgramUsed != program)
        {
            gl.UseProgram(program);
            ProgramUsed = program;
        }
        var sheet = material.Sheet;
        foreach (ref readonly var u in uniforms.AsSpan())
        {
            if (IsSampler(u.Type))
            {
                Texture? tex = null;
                bool found = u.Id == MainTexId && mainTexture != null && (tex = mainTexture) != null;
                if (!found && block != null && block.TryGetTexture(u.Id, out tex))
                    found = true;
                if (!found && !sheet.TryGetTexture(u.Id, out tex))
                    globals.TryGetTexture(u.Id, out tex);
                var bound = tex is { IsDestroyed: false } ? tex : (u.Type == UniformType.Sampler2DArray ? BuiltinTextures.BlackArray : BuiltinTextures.White);
                bound.Bind(u.Unit);
                continue;
            }
            if (u.Id == ViewProjId)
            {
                SetMatrix(gl, u.Location, viewProj);
                continue;
            }
            if (u.Type == UniformType.FloatMat4)
            {
                if ((block != null && block.TryGetMatrix(u.Id, out var m)) || sheet.TryGetMatrix(u.Id, out m) || globals.TryGetMatrix(u.Id, out m))
                    SetMatrix(gl, u.Location, m);
                else
                    SetMatrix(gl, u.Location, Matrix4x4.Identity);
                continue;
            }
            Vector4 v;
            if (u.Id == TimeId)
                v = new Vector4(time / 20f, time, time * 2f, time * 3f);
            else if (u.Id == TargetSizeId)
                v = new Vector4(targetSize.X, targetSize.Y, 0f, 0f);
            else if (!((block != null && block.TryGetVector(u.Id, out v)) || sheet.TryGetVector(u.Id, out v) || globals.TryGetVector(u.Id, out v)))
                v = DefaultFor(u.Id);
            switch (u.Type)
            {
                case UniformType.Float: gl.Uniform1(u.Location, v.X); break;
                case UniformType.FloatVec2: gl.Uniform2(u.Location, v.X, v.Y); break;
                case UniformType.FloatVec3: gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
                case UniformType.FloatVec4: gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W); break;
                case UniformType.Int or UniformType.Bool: gl.Uniform1(u.Location, (int)v.X); break;
            }
        }
        return true;
    }

    /// <summary>Colours default to white and texture windows to the whole texture; everything else to zero.</summary>
    static Vector4 DefaultFor(int id) =>
        id == ColorId ? Vector4.One : id == MainTexStId ? new Vector4(1, 1, 0, 0) : id == CutoffId ? new Vector4(0.5f, 0, 0, 0) : default;

    static unsafe void SetMatrix(GL gl, int location, Matrix4x4 m)
    {
        // System.Numerics is row-major with row vectors; handing it over untransposed gives GLSL's column vectors.
        gl.UniformMatrix4(location, 1, false, (float*)&m);
    }

    public override string ToString() => $"Shader '{Name}'";

    readonly record struct Uniform(int Id, int Location, UniformType Type, int Unit);

    sealed class ShaderException(string message) : Exception(message);
}
