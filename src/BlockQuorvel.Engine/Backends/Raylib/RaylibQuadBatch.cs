using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BlockQuorvel.Engine;

/// <summary>
/// Our own vertex batch: quads are written straight into a managed vertex array (no native call per vertex)
/// and drawn with our shader, one draw call per run of consecutive quads on the same texture, when
/// <see cref="Flush"/> is called (before any change of clip, target or blending, and at the end of the frame).
/// Drawing order is the order of <see cref="Quad"/> calls. Whatever raylib has batched itself is drawn first.
/// The shader is raylib's default one with the tint not interpolated (a quad has one tint, and the software
/// renderer then sets up less per triangle); where it cannot be compiled, raylib's default shader is used.
/// </summary>
internal sealed unsafe class RaylibQuadBatch : IDisposable
{
    private const int MaxQuads = 16384; // 65,536 vertices: the most that 16-bit indices reach
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    // Native (1.3 MB): a managed array this size would count towards a full collection at start.
    private Vertex* _vertices = (Vertex*)System.Runtime.InteropServices.NativeMemory.Alloc(MaxQuads * 4, (nuint)sizeof(Vertex));
    private readonly List<(uint Texture, int Start, int Count)> _runs = new(64);
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private readonly uint _shader;
    private readonly int _mvpLocation;
    private readonly int _diffuseLocation;
    private readonly int _samplerLocation;
    private int _quads;
    private uint _runTexture = uint.MaxValue;
    private int _runStart;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    private readonly Shader? _own;

    private RaylibQuadBatch(uint vao, uint vbo, uint ebo, uint shader, int mvp, int diffuse, int sampler, Shader? own)
    {
        _own = own;
        _vao = vao;
        _vbo = vbo;
        _ebo = ebo;
        _shader = shader;
        _mvpLocation = mvp;
        _diffuseLocation = diffuse;
        _samplerLocation = sampler;
    }

    /// <summary>Draw calls issued since the last <see cref="TakeDrawCalls"/>.</summary>
    private int _drawCalls;

    /// <summary>Sets up the buffers, or returns null when vertex arrays are not available (raylib's own batch is used then).</summary>
    public static RaylibQuadBatch? TryCreate()
    {
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            return null;
        }

        Shader? own = LoadOwnShader();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * sizeof(Vertex), true);
        uint shader = own?.Id ?? Rlgl.GetShaderIdDefault();
        int position = AttributeOf(shader, "vertexPosition", 0);
        int texcoord = AttributeOf(shader, "vertexTexCoord", 1);
        int color = AttributeOf(shader, "vertexColor", 3);
        Rlgl.SetVertexAttribute((uint)position, 2, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.SetVertexAttribute((uint)texcoord, 2, GlFloat, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute((uint)texcoord);
        Rlgl.SetVertexAttribute((uint)color, 4, GlUnsignedByte, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute((uint)color);
        const int IndexCount = MaxQuads * 6;
        ushort* indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc(IndexCount, sizeof(ushort));
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }

        uint ebo;
        ebo = Rlgl.LoadVertexBufferElement(indices, IndexCount * sizeof(ushort), false);
        System.Runtime.InteropServices.NativeMemory.Free(indices);

        Rlgl.DisableVertexArray();
        if (own is { } s)
        {
            return new RaylibQuadBatch(vao, vbo, ebo, shader,
                Raylib.GetShaderLocation(s, "mvp"), Raylib.GetShaderLocation(s, "colDiffuse"), Raylib.GetShaderLocation(s, "texture0"), s);
        }

        int* locs = Rlgl.GetShaderLocsDefault();
        return new RaylibQuadBatch(vao, vbo, ebo, shader,
            locs[(int)ShaderLocationIndex.MatrixMvp], locs[(int)ShaderLocationIndex.ColorDiffuse], locs[(int)ShaderLocationIndex.MapAlbedo], null);
    }

    // Null where the driver cannot compile it (raylib then hands back its default shader).
    private static Shader? LoadOwnShader()
    {
        Shader own = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        return own.Id == 0 || own.Id == Rlgl.GetShaderIdDefault() ? null : own;
    }

    private static int AttributeOf(uint shader, string name, int fallback)
    {
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            int location = Rlgl.GetLocationAttrib(shader, (sbyte*)p);
            return location >= 0 ? location : fallback;
        }
    }

    /// <summary>Packs a straight-alpha colour as premultiplied RGBA bytes.</summary>
    public static uint Premultiplied(Color32 c)
    {
        int a = c.A;
        uint r = (uint)((c.R * a + 127) / 255), g = (uint)((c.G * a + 127) / 255), b = (uint)((c.B * a + 127) / 255);
        return r | (g << 8) | (b << 16) | ((uint)a << 24);
    }

    /// <summary>
    /// Adds a quad in raylib's window coordinates (y down), corners counter-clockwise on screen from the top-left:
    /// top-left, bottom-left, bottom-right, top-right.
    /// </summary>
    public void Quad(uint texture, float x0, float y0, float u0, float v0, float x1, float y1, float u1, float v1,
        float x2, float y2, float u2, float v2, float x3, float y3, float u3, float v3, uint rgba)
    {
        if (_quads == MaxQuads)
        {
            Flush();
        }

        if (texture != _runTexture)
        {
            CloseRun();
            _runTexture = texture;
            _runStart = _quads;
        }

        ref Vertex v = ref _vertices[_quads * 4];
        v = new Vertex { X = x0, Y = y0, U = u0, V = v0, Rgba = rgba };
        Unsafe(ref v, 1) = new Vertex { X = x1, Y = y1, U = u1, V = v1, Rgba = rgba };
        Unsafe(ref v, 2) = new Vertex { X = x2, Y = y2, U = u2, V = v2, Rgba = rgba };
        Unsafe(ref v, 3) = new Vertex { X = x3, Y = y3, U = u3, V = v3, Rgba = rgba };
        _quads++;
    }

    private static ref Vertex Unsafe(ref Vertex v, int offset) => ref System.Runtime.CompilerServices.Unsafe.Add(ref v, offset);

    private void CloseRun()
    {
        if (_runTexture != uint.MaxValue && _quads > _runStart)
        {
            _runs.Add((_runTexture, _runStart, _quads - _runStart));
        }

        _runTexture = uint.MaxValue;
    }

    /// <summary>Draws everything added since the last flush.</summary>
    public void Flush()
    {
        CloseRun();
        if (_quads == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive(); // what raylib batched itself comes first
        Rlgl.EnableShader(_shader);
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvpLocation, mvp);
        Vector4 white = Vector4.One;
        Rlgl.SetUniform(_diffuseLocation, &white, UniformVec4, 1);
        int slot = 0;
        Rlgl.SetUniform(_samplerLocation, &slot, UniformInt, 1);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_vbo, _vertices, _quads * 4 * sizeof(Vertex), 0);

        Rlgl.ActiveTextureSlot(0);
        foreach ((uint texture, int start, int count) in _runs)
        {
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArrayElements(start * 6, count * 6, null);
            _drawCalls++;
            _quadsDrawn += count;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _runs.Clear();
        _quads = 0;
    }

    /// <summary>The draw calls and quads since the last call.</summary>
    public (int DrawCalls, int Quads) TakeCounts()
    {
        (int, int) n = (_drawCalls, _quadsDrawn);
        _drawCalls = 0;
        _quadsDrawn = 0;
        return n;
    }

    private int _quadsDrawn;

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        if (_own is { } own)
        {
            Raylib.UnloadShader(own);
        }

        System.Runtime.InteropServices.NativeMemory.Free(_vertices);
        _vertices = null;
    }
}
