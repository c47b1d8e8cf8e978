/*
 * Wraps GLSL programs compiled through raylib, one class per kind of draw. Each constructor calls
 * Load first, then Loc for its uniforms, and keeps the integer locations so that drawing code
 * needs no lookup by name. The static setters take only a location and write to whichever program
 * is enabled, so Use must come before them. Values stay in a program until they are overwritten,
 * which is why constructors can set sampler units once.
 */
using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Rendering;

/// <summary>A compiled program with its uniform locations looked up once.</summary>
internal abstract unsafe class GpuProgram : IDisposable
{
    public Shader Shader;

    public uint Id => Shader.Id;

    public bool IsValid { get; private set; }

    /// <summary>
    /// A null vertex source makes raylib use its built-in vertex shader. Failure is logged rather
    /// than thrown, so callers have to check IsValid.
    /// </summary>
    protected void Load(string name, string? vs, string fs)
    {
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib can hand back its default shader when compiling fails, and that one passes
        // IsShaderValid, so the id is compared as well.
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) Log.Error("render", $"The {name} shader did not compile; see the raylib log above.");
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use, which the setters then skip.
    /// </summary>
    protected int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Use() => Rlgl.EnableShader(Shader.Id);

    public static void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>
    /// Sampler units go through this overload too: a literal such as 0 is an int and binds here,
    /// not to the float version, which GL rejects for samplers.
    /// </summary>
    public static void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Uploads a row-vector (System.Numerics) matrix as the column-vector matrix GLSL expects.</summary>
    public static void SetRowMatrix(int loc, in Matrix4x4 rowForm)
    {
        // The transpose moves a translation from M41, M42, M43 to M14, M24, M34.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowForm));
    }

    /// <summary>Uploads the normal matrix of a world matrix from its inverse (the GLSL side reads its upper 3x3).</summary>
    public static void SetNormalMatrixFromInverse(int loc, in Matrix4x4 inverse)
    {
        // transpose(inverse(M)) in column form is the inverse in row form read as is.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, inverse);
    }

    public void Dispose()
    {
        // An invalid program may hold raylib's shared default shader, which must not be unloaded.
        // Clearing the fields afterwards makes a second call harmless; LitPass can keep one
        // program in several variant slots and dispose it once per slot.
        if (Shader.Id != 0 && IsValid) Raylib.UnloadShader(Shader);
        Shader = default;
        IsValid = false;
    }
}

internal sealed class LitProgram : GpuProgram
{
    /// <summary>
    /// Bit flags that LitPass uses as an array index: four bits give values 0 to 15, hence 16
    /// slots. Soft shadows with gloss is 1 + 8 + 2 = 11.
    /// </summary>
    public const int Shadows = 1, Gloss = 2, Unlit = 4, SoftShadows = 8, VariantCount = 16;

    /// <summary>
    /// A location is -1 where the variant leaves the uniform out; LitPass checks LightVP for this
    /// to skip the shadow uniforms.
    /// </summary>
    public readonly int ViewProj, Model, Normal, UvST, ColDiffuse, Emission, MatParams, SunDir, SunColor, AmbSky, AmbGround,
        ViewPos, FogColor, FogDensity, Exposure, LightVP, ShadowParams, ShadowNormalOffset, ShadowBias, Texture0, ShadowMap, ReflectStrength;

    /// <summary>Which frame's camera uniforms this program holds (programs keep uniforms separately).</summary>
    public long CameraStamp = -1;

    /// <param name="variant">A combination of <see cref="Shadows"/> (with <see cref="SoftShadows"/>) and <see cref="Gloss"/>, or <see cref="Unlit"/> alone.</param>
    public LitProgram(int variant)
    {
        // Compares the whole value, not the bit: 4 is unlit, but 5 would build a lit program with
        // shadows.
        bool unlit = variant == Unlit;
        bool shadows = (variant & Shadows) != 0 && !unlit;
        Load("lit", ShaderSources.LitVertex(shadows), ShaderSources.LitFragment(shadows, (variant & SoftShadows) != 0, (variant & Gloss) != 0, unlit));
        ViewProj = Loc("viewProj"); Model = Loc("matModel"); Normal = Loc("matNormal"); UvST = Loc("uvST");
        ColDiffuse = Loc("colDiffuse"); Emission = Loc("emission"); MatParams = Loc("matParams");
        SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); AmbSky = Loc("ambSky"); AmbGround = Loc("ambGround");
        ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogDensity = Loc("fogDensity"); Exposure = Loc("exposure");
        ReflectStrength = Loc("reflectStrength");
        LightVP = Loc("lightVP"); ShadowParams = Loc("shadowParams"); ShadowNormalOffset = Loc("shadowNormalOffset"); ShadowBias = Loc("shadowBias");
        Texture0 = Loc("texture0"); ShadowMap = Loc("shadowMap");
        Use();
        // These units match LitPass, which binds the material texture to slot 0 and the shadow
        // map, or white, to slot 1.
        Set(Texture0, 0);
        Set(ShadowMap, 1);
        // Scale 1,1 and offset 0,0 leave texture coordinates unchanged until a material sets its
        // own.
        Set(UvST, new Vector4(1, 1, 0, 0));
    }
}

internal sealed class ProjectorProgram : GpuProgram
{
    public readonly int ViewProj, Model, Normal, UvST, ProjVP, ProjColor, ProjDir, Texture0;

    public ProjectorProgram()
    {
        // Shares the lit vertex shader without shadows, since projectors redraw the opaque meshes
        // LitPass has already drawn.
        Load("projector", ShaderSources.LitVertex(false), ShaderSources.ProjectorFragment);
        ViewProj = Loc("viewProj"); Model = Loc("matModel"); Normal = Loc("matNormal"); UvST = Loc("uvST");
        ProjVP = Loc("projVP"); ProjColor = Loc("projColor"); ProjDir = Loc("projDir"); Texture0 = Loc("texture0");
        Use();
        Set(Texture0, 0);
        // DrawProjectors does not set this again, so the value lasts for the program's life.
        Set(UvST, new Vector4(1, 1, 0, 0));
    }
}

internal sealed class DepthProgram : GpuProgram
{
    public readonly int ViewProj, Model;

    public DepthProgram()
    {
        Load("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        ViewProj = Loc("viewProj"); Model = Loc("matModel");
    }
}

internal sealed class SkyProgram : GpuProgram
{
    public readonly int InvViewProj, SkyTop, SkyHorizon, SkyGround, SunDir, SunColor, SunDisc, ViewPos, CloudColor, CloudParams, FogDensity;

    /// <param name="clouds">The variant that also draws a <see cref="Tarmac.Platform.Rendering.CloudLayer"/>.</param>
    public SkyProgram(bool clouds)
    {
        Load(clouds ? "cloudy sky" : "sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment(clouds));
        InvViewProj = Loc("invViewProj"); SkyTop = Loc("skyTop"); SkyHorizon = Loc("skyHorizon"); SkyGround = Loc("skyGround");
        SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); SunDisc = Loc("sunDisc");
        ViewPos = Loc("viewPos"); CloudColor = Loc("cloudColor"); CloudParams = Loc("cloudParams"); FogDensity = Loc("fogDensity");
        // The plain sky has no sampler to set, so it returns without changing the enabled program.
        if (!clouds) return;
        Use();
        Set(Loc("texture0"), 0);
    }
}

internal sealed class SpriteProgram : GpuProgram
{
    public readonly int ViewProj, Model, CamRight, CamUp, ViewPos, Mode, Tint, FogColor, FogDensity, Additive, Texture0, NearFade;

    public SpriteProgram()
    {
        Load("sprite", ShaderSources.SpriteVertex, ShaderSources.SpriteFragment);
        ViewProj = Loc("viewProj"); Model = Loc("matModel"); CamRight = Loc("camRight"); CamUp = Loc("camUp");
        ViewPos = Loc("viewPos"); Mode = Loc("mode"); Tint = Loc("tint"); FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity"); Additive = Loc("additive"); Texture0 = Loc("texture0"); NearFade = Loc("nearFade");
        Use();
        Set(Texture0, 0);
    }
}

internal sealed class FxaaProgram : GpuProgram
{
    public readonly int Texel;

    public FxaaProgram()
    {
        // With no vertex source, raylib's default vertex shader feeds the fragment stage, so the
        // fragment inputs must match its outputs.
        Load("anti-aliasing", null, ShaderSources.FxaaFragment);
        Texel = Loc("texel");
    }
}
