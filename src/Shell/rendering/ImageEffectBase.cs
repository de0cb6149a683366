// The common base of the older per-camera image effects: it checks what the device supports,
// turns shaders into materials it owns (and destroys them with itself) and reports effects that
// cannot run. Effects derive from it and write their image in OnRenderImage.
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;
using Rect = Engine.Core.Rect;

namespace Shell.Rendering;

/// <summary>Support checks and owned materials of an image effect.</summary>
public abstract class ImageEffectBase : ImageEffectBehaviour
{
    protected bool supportHDRTextures = true;
    protected bool supportDX11;
    protected bool isSupported = true;
    private readonly List<Material> createdMaterials = new();

    /// <summary>Whether the start-up check of the base runs before the first frame (colour correction skips it).</summary>
    protected virtual bool CheckResourcesOnStart => true;

    /// <summary>Whether the effect may run.</summary>
    public bool IsSupported => isSupported;

    /// <summary>The materials this effect made and will destroy.</summary>
    public IReadOnlyList<Material> CreatedMaterials => createdMaterials;

    protected override void OnEnable() => isSupported = true;

    protected override void Start()
    {
        if (CheckResourcesOnStart) CheckResources();
    }

    protected override void OnDestroy() => RemoveCreatedMaterials();

    public override string ToString() => $"{Name} ({GetType().Name})";

    public bool CheckSupport() => CheckSupport(false);

    public bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        var caps = GraphicsCapabilities.Current;
        supportHDRTextures = caps.HalfFloatTargets;
        supportDX11 = caps.ShaderLevel >= 50 && caps.ComputeShaders;
        if (!caps.ImageEffects || !caps.RenderTextures)
        {
            NotSupported();
            return false;
        }
        if (needDepth)
        {
            if (!caps.DepthTextures)
            {
                NotSupported();
                return false;
            }
            if (SceneObject.GetComponent<Camera>() is { } camera) camera.DepthTextureMode |= DepthTextureMode.Depth;
        }
        return true;
    }

    public bool CheckSupport(bool needDepth, bool needHdr)
    {
        if (!CheckSupport(needDepth)) return false;
        if (needHdr && !supportHDRTextures)
        {
            NotSupported();
            return false;
        }
        return true;
    }

    /// <summary>A material of the shader this effect owns; none (and the effect disabled) for a missing or unsupported shader.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? s, Material? m2Create)
    {
        if (s == null)
        {
            EngineLog.Info("Missing shader in " + ToString());
            Enabled = false;
            return null;
        }
        if (s.IsSupported && m2Create != null && m2Create.Shader == s) return m2Create;
        if (!s.IsSupported)
        {
            NotSupported();
            EngineLog.Error("The shader " + s + " on effect " + ToString() + " is not supported on this platform!");
            return null;
        }
        return Own(s);
    }

    /// <summary>As <see cref="CheckShaderAndCreateMaterial"/>, but never disables the effect.</summary>
    protected Material? CreateMaterial(Shader? s, Material? m2Create)
    {
        if (s == null)
        {
            EngineLog.Info("Missing shader in " + ToString());
            return null;
        }
        if (m2Create != null && m2Create.Shader == s && s.IsSupported) return m2Create;
        return s.IsSupported ? Own(s) : null;
    }

    private Material Own(Shader s)
    {
        var m = new Material(s) { HideFlags = 52 };
        createdMaterials.Add(m);
        return m;
    }

    public virtual bool CheckResources()
    {
        EngineLog.Warning("CheckResources () for " + ToString() + " should be overwritten.");
        return isSupported;
    }

    /// <summary>Reports a shader that is no longer part of the effect suite; disables the effect when it is unsupported.</summary>
    protected bool CheckShader(Shader s)
    {
        EngineLog.Info("The shader " + s + " on effect " + ToString() + " is not part of the current effects suite anymore.");
        if (!s.IsSupported) NotSupported();
        return false;
    }

    public bool Dx11Support() => supportDX11;

    protected void ReportAutoDisable() =>
        EngineLog.Warning("The image effect " + ToString() + " has been disabled as it's not supported on the current platform.");

    protected void NotSupported()
    {
        Enabled = false;
        isSupported = false;
    }

    /// <summary>Draws, for every pass of the material, four one-pixel quads along the edges of <paramref name="dest"/>.</summary>
    protected void DrawBorder(RenderTexture dest, Material material)
    {
        float w = dest.Width, h = dest.Height;
        for (int pass = 0; pass < material.PassCount; pass++)
        {
            Graphics.DrawQuad(dest, new Rect(0, 0, 1, h), material, pass);
            Graphics.DrawQuad(dest, new Rect(w - 1, 0, 1, h), material, pass);
            Graphics.DrawQuad(dest, new Rect(0, 0, w, 1), material, pass);
            Graphics.DrawQuad(dest, new Rect(0, h - 1, w, 1), material, pass);
        }
    }

    private void RemoveCreatedMaterials()
    {
        while (createdMaterials.Count > 0)
        {
            createdMaterials[0].Destroy();
            createdMaterials.RemoveAt(0);
        }
    }
}
