using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>A fragment shader that draws tinted texture pixels as their luminance, alpha kept.</summary>
public sealed class GrayShader : IDisposable
{
    // Inputs and uniforms are the ones the library's default vertex shader and batch provide.
    public const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    private GrayShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    /// <summary>Compiles the shader; null (with a warning logged) when the driver refuses it.</summary>
    public static unsafe GrayShader? TryLoad(string fragmentCode = FragmentCode)
    {
        var code = Encoding.UTF8.GetBytes(fragmentCode + "\0");
        Shader shader;
        fixed (byte* fragment = code)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
        }

        // A refused shader comes back as no program or as the library's default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The grayscale shader did not compile; gray textures are drawn from gray copies.");
            return null;
        }

        return new GrayShader(shader);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
