/*
 * Links a vertex and a fragment source through raylib and looks up one fixed set of uniform names
 * in the constructor, so later code sets uniforms by stored number instead of by string. The same
 * set serves different programs, whichever uniforms each declares. Construction and Unload both
 * need the OpenGL context to be current, and Valid tells whether the sources built.
 */
using Raylib_cs;

namespace RunningSum.Desktop.Rendering;

/// <summary>A compiled program and the uniform locations the renderer sets (−1 when a uniform is not used).</summary>
internal sealed class ShaderProgram
{
    private readonly Shader _shader;

    public ShaderProgram(string vertex, string fragment)
    {
        // Must come before the lookups below, because Location reads this field.
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Id = _shader.Id;
        // Names must match the GLSL declarations letter for letter; a mismatch throws nothing and
        // just gives −1. The linker also drops declared but unread uniforms: with SHADOW defined,
        // MeshVertex reads only viewProjection, so lightViewProjection gives −1.
        ViewProjection = Location("viewProjection");
        LightViewProjection = Location("lightViewProjection");
        ShadowNormalOffset = Location("shadowNormalOffset");
        Texture0 = Location("texture0");
        ShadowMap = Location("shadowMap");
        UseTexture = Location("useTexture");
        ShadowOn = Location("shadowOn");
        ShadowTexel = Location("shadowTexel");
        ShadowStrength = Location("shadowStrength");
        LightDir = Location("lightDir");
        LightColor = Location("lightColor");
        AmbientSky = Location("ambientSky");
        AmbientGround = Location("ambientGround");
        CameraPos = Location("cameraPos");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        SkyTop = Location("skyTop");
        SkyHorizon = Location("skyHorizon");
        SkyBottom = Location("skyBottom");
        Horizon = Location("horizon");
        OpaquePass = Location("opaquePass");
        Scene = Location("scene");
        TargetTexel = Location("targetTexel");
        WindowSize = Location("windowSize");
    }

    public uint Id { get; }

    /// <summary>False when compiling or linking failed (raylib then hands back its default program).</summary>
    public bool Valid => Id != 0 && Id != Rlgl.GetShaderIdDefault();

    public int ViewProjection { get; }
    public int LightViewProjection { get; }
    public int ShadowNormalOffset { get; }
    public int Texture0 { get; }
    public int ShadowMap { get; }
    public int UseTexture { get; }
    public int ShadowOn { get; }
    public int ShadowTexel { get; }
    public int ShadowStrength { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int AmbientSky { get; }
    public int AmbientGround { get; }
    public int CameraPos { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int SkyTop { get; }
    public int SkyHorizon { get; }
    public int SkyBottom { get; }
    public int Horizon { get; }
    public int OpaquePass { get; }
    public int Scene { get; }
    public int TargetTexel { get; }
    public int WindowSize { get; }

    private int Location(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>
    /// Id and the locations keep their old numbers afterwards, so Valid does not turn false; drop
    /// the object after this call.
    /// </summary>
    public void Unload() => Raylib.UnloadShader(_shader);
}
